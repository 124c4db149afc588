using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Commands;

/// <summary>How a dry run says what it would change.</summary>
internal static class DryRun
{
    public static void Print(TextWriter output, string? before, string after, IReadOnlyList<string> files)
    {
        output.WriteLine("Dry run: nothing was written.");
        output.WriteLine("Row now:   " + (before ?? "none"));
        output.WriteLine("Row after: " + after);
        output.WriteLine("Would write:");
        foreach (var file in files)
        {
            output.WriteLine("  " + file);
        }
    }

    /// <summary>How the tables are (or would be) signed; a dry run without --sign-key names no key, as it signs with a stand-in.</summary>
    public static string Signed(bool dry, bool keyGiven, TableMetadata metadata) =>
        $"{(dry ? "Would be signed" : "Signed")} with {(keyGiven ? $"key {metadata.KeyId}" : "the folder's key (--sign-key, which a dry run does without)")}: table version {metadata.Version}, good until {metadata.ExpiresAt:u}.";
}
