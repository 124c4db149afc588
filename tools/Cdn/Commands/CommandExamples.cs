using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Runtime.CompilerServices;

namespace Numbrook.Cdn.Commands;

/// <summary>An example command line at the end of a command's --help, after what the parser lists.</summary>
internal static class CommandExamples
{
    private static readonly ConditionalWeakTable<Command, string> Examples = [];

    /// <summary>Gives <paramref name="command"/>'s help <paramref name="example"/> (lines of a shell session) at its end.</summary>
    public static Command WithExample(this Command command, string example)
    {
        Examples.AddOrUpdate(command, example);
        return command;
    }

    /// <summary>Makes the help of <paramref name="root"/> and its commands end with their examples.</summary>
    public static RootCommand ShowingExamples(this RootCommand root)
    {
        var help = root.Options.OfType<HelpOption>().Single();
        help.Action = new ExampleHelp((SynchronousCommandLineAction)help.Action!);
        return root;
    }

    private sealed class ExampleHelp(SynchronousCommandLineAction help) : SynchronousCommandLineAction
    {
        // As the help it extends: asked for help, a missing required option is no error.
        public override bool ClearsParseErrors => help.ClearsParseErrors;

        public override int Invoke(ParseResult parseResult)
        {
            var exit = help.Invoke(parseResult);
            if (Examples.TryGetValue(parseResult.CommandResult.Command, out var example))
            {
                var output = parseResult.InvocationConfiguration.Output;
                output.WriteLine("Example:");
                foreach (var line in example.Split('\n'))
                {
                    output.WriteLine("  " + line);
                }

                output.WriteLine();
            }

            return exit;
        }
    }
}
