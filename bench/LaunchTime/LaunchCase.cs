namespace LaunchTime;

/// <summary>One way of launching the Player: its name in the report and the arguments that set it up.</summary>
public sealed record LaunchCase(string Name, string[] Arguments);
