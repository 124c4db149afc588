using System.CommandLine;
using Numbrook.Cdn.Commands;

namespace Cdn.Tests;

/// <summary>Runs the tool's command line in this process, capturing what it prints.</summary>
public static class CdnCommand
{
    public static async Task<(int Exit, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // A command that should have been refused but serves instead fails its test rather than holding up the run.
        var exit = await CdnCommandLine.RunAsync(args, new InvocationConfiguration { Output = output, Error = error }).WaitAsync(TimeSpan.FromMinutes(2));
        return (exit, output.ToString(), error.ToString());
    }
}
