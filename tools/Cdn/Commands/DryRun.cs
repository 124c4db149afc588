namespace Numbrook.Cdn.Commands;

/// <summary>How a dry run says what it would change.</summary>
internal static class DryRun
{
    public static void Print(TextWriter output, string? before, string after, IReadOnlyList<string> files)
    {
        output.WriteLine("Dry run: nothing was written.");
        output.WriteLine("Row now:   " + (before ?? "none"));
        output.WriteLine("Row after: " + after);
        output.WriteLine("Would write:");
        foreach (var file in files)
        {
            output.WriteLine("  " + file);
        }
    }
}
