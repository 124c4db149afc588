namespace Player.Settings;

/// <summary>A bad input at the door: a setting, an option or a path. Its message is the one line the user sees.</summary>
public sealed class BadSettingException(string message) : Exception(message)
{
    /// <summary>The same problem, named after the input it came from ("--exit-after -1: ...").</summary>
    public BadSettingException For(string input) => new($"{input}: {Message}");
}
