using System.CommandLine;
using Numbrook.Cdn.Commands;

namespace Numbrook.Cdn;

// Not top-level statements: those would give a public global Program type that clashes with the one of
// every program that references this tool as a library, as the Player does.
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Messages of the shell's table code go to the error output; the standard output carries only results.
        Engine.Log.Output = new ToolLog(Console.Error);
        return await CdnCommandLine.RunAsync(args, new InvocationConfiguration { ProcessTerminationTimeout = TimeSpan.FromSeconds(10) });
    }
}
