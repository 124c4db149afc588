namespace Numbrook.Cdn.Report;

/// <summary>The report's query as an engine runs it: the engine's prelude, then funnel.sql, both embedded in the tool.</summary>
internal static class ReportQuery
{
    public static string Text(string prelude) => Resource(prelude) + "\n" + Resource("funnel.sql");

    private static string Resource(string name)
    {
        using var stream = typeof(ReportQuery).Assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
