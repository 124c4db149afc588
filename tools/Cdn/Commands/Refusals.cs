using System.CommandLine;

namespace Numbrook.Cdn.Commands;

/// <summary>Turns a refusal into one "error:" line on the error output and exit code 1.</summary>
internal static class Refusals
{
    public static async Task<int> ReportAsync(ParseResult parse, Func<Task<int>> action)
    {
        try
        {
            return await action();
        }
        catch (RefusedException e)
        {
            await parse.InvocationConfiguration.Error.WriteLineAsync("error: " + e.Message);
            return 1;
        }
    }

    public static int Report(ParseResult parse, Func<int> action) =>
        ReportAsync(parse, () => Task.FromResult(action())).GetAwaiter().GetResult();
}
