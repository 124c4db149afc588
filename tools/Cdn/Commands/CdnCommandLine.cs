using System.CommandLine;

namespace Numbrook.Cdn.Commands;

/// <summary>The tool's commands.</summary>
public static class CdnCommandLine
{
    public static RootCommand Create() => new("Publishes, serves and reports on hot-update releases.")
    {
        PublishCommand.Create(),
        KeygenCommand.Create(),
        ServeCommand.Create(),
        ReportCommand.Create(),
    };
}
