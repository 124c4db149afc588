using System.Text;

namespace Numbrook.Cdn;

/// <summary>
/// Where the shell code the tool runs logs to: the error output, but for the lines written while <see cref="Quiet"/>
/// runs on that thread, such as the table reader's own complaints about a damaged table, which the tool
/// tells in its own words on its one error line.
/// </summary>
internal sealed class ToolLog(TextWriter output) : TextWriter
{
    [ThreadStatic] private static bool quiet;

    public override Encoding Encoding => output.Encoding;

    /// <summary>Runs <paramref name="read"/> with the log lines of this thread held back.</summary>
    public static T Quiet<T>(Func<T> read)
    {
        var outer = quiet;
        quiet = true;
        try
        {
            return read();
        }
        finally
        {
            quiet = outer;
        }
    }

    public override void Write(char value)
    {
        if (!quiet)
        {
            output.Write(value);
        }
    }

    public override void Write(string? value)
    {
        if (!quiet)
        {
            output.Write(value);
        }
    }

    public override void WriteLine(string? value)
    {
        if (!quiet)
        {
            output.WriteLine(value);
        }
    }

    public override void Flush() => output.Flush();
}
