namespace Player.Tests;

/// <summary>
/// The tests that launch a fleet of Players: they run by themselves, after the others, since forty Players at
/// once load the machine enough to move the timing of every other test's Players.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeFleet
{
    public const string Name = "Whole fleet";
}
