using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

namespace QUORVEX.HotUpdate;

/// <summary>
/// The error that ended a run or failed a start, as it is kept and reported: its type, message and top frames,
/// most recent call first. Every text is one line of bounded length, and a frame names its method without a
/// file or line, so the same fault reads alike on every device and a release cannot make it large.
/// </summary>
internal sealed record SessionError(
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("frames")] IReadOnlyList<string> Frames)
{
    public const int TypeLength = 200;
    public const int MessageLength = 500;
    public const int FrameLength = 300;
    public const int FrameCount = 8;

    /// <summary>Past this length the full text of a failed start's exception is cut.</summary>
    public const int TextLength = 4000;

    /// <summary>The keys of an error in an event, for <see cref="EventValues"/>.</summary>
    public static readonly string[] EventKeys = [PipelineEvents.ErrorTypeKey, PipelineEvents.ErrorMessageKey, PipelineEvents.ErrorFramesKey];

    /// <summary>Frames of the runtime's own fail-fast call, above the caller that asked for it.</summary>
    private const string FailFastFrame = "System.Environment.FailFast(";

    /// <summary>The error of a thrown exception, from its own stack trace.</summary>
    public static SessionError From(Exception exception) =>
        new SessionError(exception.GetType().FullName ?? exception.GetType().Name, exception.Message, FramesOf(exception.StackTrace)).Bounded();

    /// <summary>
    /// The error the runtime told in its last words on the standard error stream when it ended the process itself:
    /// a fail-fast, a stack overflow, or an exception no handler took; the last of them in <paramref name="text"/>.
    /// None when the text holds none.
    /// </summary>
    public static SessionError? FromFatalOutput(string text)
    {
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        var last = Array.FindLastIndex(lines, l => l.StartsWith("Process terminated.", StringComparison.Ordinal)
            || l.StartsWith("Stack overflow.", StringComparison.Ordinal) || l.StartsWith("Unhandled exception. ", StringComparison.Ordinal));
        if (last < 0)
        {
            return null;
        }

        var head = lines[last];
        var rest = lines.Skip(last + 1).ToList();
        var frames = FramesOf(string.Join('\n', rest)).SkipWhile(f => f.StartsWith(FailFastFrame, StringComparison.Ordinal)).ToList();
        if (head.StartsWith("Stack overflow.", StringComparison.Ordinal))
        {
            return new SessionError(typeof(StackOverflowException).FullName!, "Stack overflow.", frames).Bounded();
        }

        if (head.StartsWith("Unhandled exception. ", StringComparison.Ordinal))
        {
            var described = head["Unhandled exception. ".Length..];
            var colon = described.IndexOf(": ", StringComparison.Ordinal);
            return (colon < 0 ? new SessionError(described, string.Empty, frames) : new SessionError(described[..colon], described[(colon + 2)..], frames)).Bounded();
        }

        // The message follows on the same line, or on the lines before the first frame.
        var message = head["Process terminated.".Length..].Trim();
        if (message.Length == 0)
        {
            message = string.Join(' ', rest.TakeWhile(l => !IsFrame(l)).Select(l => l.Trim()).Where(l => l.Length > 0));
        }

        return new SessionError("System.Environment.FailFast", message, frames).Bounded();
    }

    /// <summary>The error's values in an event, one for each of <see cref="EventKeys"/>: the frames one a line.</summary>
    [JsonIgnore]
    public object[] EventValues => [Type, Message, string.Join('\n', Frames)];

    /// <summary>An exception's full text, cut to <see cref="TextLength"/>.</summary>
    public static string TextOf(Exception exception)
    {
        var text = exception.ToString();
        return text.Length <= TextLength ? text : text[..TextLength];
    }

    /// <summary>The same error with every text cut to its bound and made one printable line; a record read from disk goes through it too.</summary>
    public SessionError Bounded() =>
        new(Line(Type, TypeLength), Line(Message, MessageLength), [.. (Frames ?? []).Take(FrameCount).Select(f => Line(f, FrameLength))]);

    /// <summary>The frames of a stack trace's text, each its method alone.</summary>
    private static List<string> FramesOf(string? stackTrace)
    {
        var frames = new List<string>();
        foreach (var line in (stackTrace ?? string.Empty).Split('\n'))
        {
            if (frames.Count == FrameCount + 3)
            {
                // Enough for the fail-fast frames above the caller's, and the bound.
                break;
            }

            if (IsFrame(line))
            {
                var frame = line.Trim()[3..];
                var file = frame.IndexOf(" in ", StringComparison.Ordinal);
                frames.Add(file < 0 ? frame : frame[..file]);
            }
        }

        return frames;
    }

    private static bool IsFrame(string line) => line.TrimStart().StartsWith("at ", StringComparison.Ordinal);

    /// <summary>One line of at most <paramref name="length"/> characters, control characters shown as \uXXXX.</summary>
    private static string Line(string? text, int length)
    {
        var line = new StringBuilder(Math.Min((text ?? string.Empty).Length, length));
        foreach (var c in text ?? string.Empty)
        {
            var shown = c is '\r' or '\n' or '\t' ? " " : char.IsControl(c) ? string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}") : c.ToString();
            if (line.Length + shown.Length > length)
            {
                break;
            }

            line.Append(shown);
        }

        return line.ToString().Trim();
    }
}
