namespace Player.Tests;

/// <summary>
/// The tests whose Players open a window: they run one after another, since a second window on the display
/// would take the keyboard and the pointer from the first.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PlayerWindows
{
    public const string Name = "Player windows";
}
