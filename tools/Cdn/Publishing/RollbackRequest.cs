namespace Numbrook.Cdn.Publishing;

/// <summary>Which row to roll back, and how to sign the tables.</summary>
/// <param name="OutputDirectory">The published folder.</param>
/// <param name="Name">The assembly name, "GameMain" for the game.</param>
public sealed record RollbackRequest(string OutputDirectory, string Name)
{
    /// <summary>The built-in version of the row; none: the name's only row.</summary>
    public int? BuiltInVersion { get; init; }

    /// <summary>The row for tester devices (key suffix "_QVWL") instead of the row for all devices.</summary>
    public bool WhiteList { get; init; }

    /// <summary>PKCS#8 PEM private key the tables are signed with.</summary>
    public string? SignKeyPath { get; init; }

    /// <summary>Make and check every file, and write none.</summary>
    public bool DryRun { get; init; }

    public DateTimeOffset Now { get; init; } = DateTimeOffset.UtcNow;
}
