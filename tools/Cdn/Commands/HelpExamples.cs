using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Runtime.CompilerServices;

namespace Numbrook.Cdn.Commands;

/// <summary>The examples every command's help ends with, and the exit codes the tool's help explains.</summary>
internal static class HelpExamples
{
    private static readonly ConditionalWeakTable<Command, string[]> Examples = [];

    /// <summary>Gives <paramref name="command"/>'s help these example command lines, shown last.</summary>
    public static T WithExamples<T>(this T command, params string[] lines)
        where T : Command
    {
        Examples.AddOrUpdate(command, lines);
        return command;
    }

    /// <summary>Makes the help of <paramref name="root"/> and of each of its commands end with its examples and the exit codes.</summary>
    public static void Install(RootCommand root)
    {
        foreach (var help in root.Options.OfType<HelpOption>())
        {
            if (help.Action is HelpAction action)
            {
                help.Action = new WithExamplesAction(action);
            }
        }
    }

    private static void WriteExamples(Command command, TextWriter output)
    {
        if (Examples.TryGetValue(command, out var lines))
        {
            output.WriteLine((lines.Length == 1 ? "Example" : "Examples") + " (cdn: this tool, e.g. dotnet run --project tools/Cdn --):");
            foreach (var line in lines)
            {
                output.WriteLine("  " + line);
            }

            output.WriteLine();
        }

        output.WriteLine($"Exit codes: 0 done; {CdnCommandLine.CheckFailed} a check failed (status --check) or an unexpected failure; {CdnCommandLine.BadInput} bad input or a refused change, with nothing changed.");
    }

    /// <summary>The help, then the command's examples.</summary>
    private sealed class WithExamplesAction(HelpAction help) : SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            var exit = help.Invoke(parseResult);
            WriteExamples(parseResult.CommandResult.Command, parseResult.InvocationConfiguration.Output);
            return exit;
        }
    }
}
