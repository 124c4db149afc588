using System.CommandLine;

namespace Numbrook.Cdn.Commands;

/// <summary>The tool's commands, and how their outcomes become exit codes.</summary>
public static class CdnCommandLine
{
    /// <summary>Exit code of bad input: an option the parser or a command turns down.</summary>
    public const int BadInput = 2;

    /// <summary>Exit code of a failure nobody foresaw; it is reported on one line too.</summary>
    public const int Unexpected = 1;

    /// <summary>Exit code of a check that found a problem (status --check), so a pipeline can stop on it.</summary>
    public const int CheckFailed = 1;

    public static RootCommand Create()
    {
        var root = new RootCommand("Publishes, serves and reports on hot-update releases.")
        {
            PublishCommand.Create(),
            RollbackCommand.Create(),
            RowCommands.Pause(),
            RowCommands.Resume(),
            RowCommands.Promote(),
            ResignCommand.Create(),
            StatusCommand.Create(),
            KeygenCommand.Create(),
            RotateCommand.Create(),
            ServeCommand.Create(),
            ReportCommand.Create(),
            GuardCommand.Create(),
        };
        root.WithExamples("cdn publish --assembly GameMain.dll --name GameMain --builtin-version 2 --out cdn --ramp 1,10,50,100 --sign-key keys/table-signing.key");
        HelpExamples.Install(root);
        return root;
    }

    /// <summary>
    /// Runs one command line. Bad input gives one "error:" line on the error output and <see cref="BadInput"/>;
    /// any other failure one "error:" line and <see cref="Unexpected"/>. No stack trace is ever printed.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, InvocationConfiguration configuration, CancellationToken cancellationToken = default)
    {
        var parse = Create().Parse(args);
        var errors = configuration.Error;
        if (parse.Errors.Count > 0)
        {
            // A word the parser did not know explains the rest ("command not provided" follows from it), so it goes first.
            var problem = parse.UnmatchedTokens.Count > 0 ? $"unknown command or option \"{parse.UnmatchedTokens[0]}\"." : parse.Errors[0].Message;
            await errors.WriteLineAsync("error: " + OneLine(problem) + " Run with --help to see the commands and their options.");
            return BadInput;
        }

        configuration.EnableDefaultExceptionHandler = false;
        try
        {
            return await parse.InvokeAsync(configuration, cancellationToken);
        }
        catch (RefusedException e)
        {
            await errors.WriteLineAsync("error: " + OneLine(e.Message));
            return BadInput;
        }
        catch (Exception e)
        {
            await errors.WriteLineAsync($"error: unexpected failure ({e.GetType().Name}): {OneLine(e.Message)}");
            return Unexpected;
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
