namespace Numbrook.Cdn.Report.Page;

/// <summary>
/// The report's releases the page shows and the history records: any device can send any number of made-up
/// assemblies and fingerprints, each counting one device, so only the assemblies and releases with the most
/// devices are kept, and each name is cut to a bounded length. <c>report --releases --json</c> gives them all.
/// </summary>
public static class ShownReleases
{
    public const int MaxAssemblies = 10;

    public const int MaxPerAssembly = 20;

    /// <summary>Characters kept of an assembly's or a release's name.</summary>
    public const int MaxName = 200;

    /// <summary>The name of an assembly or release as the page and the history hold it.</summary>
    public static string Name(string? value) => PrintableText.Line(value ?? string.Empty, MaxName);

    /// <summary>The report's assemblies with the most devices in one release, at most <see cref="MaxAssemblies"/>, in the report's order.</summary>
    public static List<string> Assemblies(ReportTable releases) =>
        [.. Enumerable.Range(0, releases.Rows.Count).GroupBy(k => releases[k, "assembly"] ?? string.Empty, StringComparer.Ordinal)
            .Select((g, order) => (g.Key, order, Devices: g.Max(k => Devices(releases, k))))
            .OrderByDescending(a => a.Devices).ThenBy(a => a.order).Take(MaxAssemblies).OrderBy(a => a.order).Select(a => a.Key)];

    /// <summary>
    /// The rows of <paramref name="assembly"/>'s releases, at most <see cref="MaxPerAssembly"/>, in the report's order:
    /// those the table offers (<paramref name="offered"/>) first, so made-up ones can never push them out, then those with the most devices.
    /// </summary>
    public static List<int> Of(ReportTable releases, string assembly, IReadOnlySet<string>? offered = null) =>
        [.. Enumerable.Range(0, releases.Rows.Count).Where(k => (releases[k, "assembly"] ?? string.Empty) == assembly)
            .OrderByDescending(k => offered?.Contains(releases[k, "release"] ?? string.Empty) == true).ThenByDescending(k => Devices(releases, k)).ThenBy(k => k)
            .Take(MaxPerAssembly).Order()];

    /// <summary>The rows of every shown assembly's shown releases.</summary>
    public static IEnumerable<int> All(ReportTable releases) => Assemblies(releases).SelectMany(a => Of(releases, a));

    private static long Devices(ReportTable releases, int row) => long.TryParse(releases[row, "devices"], out var devices) ? devices : 0;
}
