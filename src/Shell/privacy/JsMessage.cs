namespace PrivacyWebViewTools;

/// <summary>A page message: the command before its first "?", and the text after it as the argument.</summary>
internal readonly record struct JsMessage(string Command, string? Argument)
{
    /// <summary>Without a "?" the argument is absent; a trailing "?" gives an empty one; later "?" belong to the argument.</summary>
    public static JsMessage Parse(string message)
    {
        var at = message.IndexOf('?', StringComparison.Ordinal);
        return at < 0 ? new JsMessage(message, null) : new JsMessage(message[..at], message[(at + 1)..]);
    }
}
