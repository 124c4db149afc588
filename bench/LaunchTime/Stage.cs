namespace LaunchTime;

/// <summary>A point of a launch: the first output line that starts with the prefix, or the process's exit when there is none.</summary>
public sealed record Stage(string Name, string? LinePrefix)
{
    public static Stage Exit { get; } = new("process exit", null);
}
