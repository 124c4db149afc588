using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace TestSupport;

/// <summary>What a test reads off the release page's DOM: its sections per assembly and the figures they show, beside the report's JSON.</summary>
public static partial class ReleasePageDom
{
    /// <summary>Each assembly's section of the page, by its (decoded) name.</summary>
    public static Dictionary<string, string> Sections(string dom) =>
        SectionPattern().Matches(dom).ToDictionary(m => WebUtility.HtmlDecode(m.Groups[1].Value), m => m.Value);

    /// <summary>The figures a section shows: release, column, value ("-" for none), in order.</summary>
    public static List<(string Release, string Column, string Value)> Cells(string section) =>
        [.. CellPattern().Matches(section).Select(m => (WebUtility.HtmlDecode(m.Groups[1].Value), WebUtility.HtmlDecode(m.Groups[2].Value), WebUtility.HtmlDecode(m.Groups[3].Value))).Order()];

    /// <summary>The figures of an assembly's releases in the JSON of <c>report --releases --json</c>, as <see cref="Cells"/> gives them.</summary>
    public static List<(string Release, string Column, string Value)> Reported(string json, string assembly) =>
        [.. JsonDocument.Parse(json).RootElement.GetProperty("releases").EnumerateArray()
            .Where(r => r.GetProperty("assembly").GetString() == assembly)
            .SelectMany(r => r.EnumerateObject().Where(p => p.Name is not "assembly" and not "release")
                .Select(p => (r.GetProperty("release").GetString() ?? string.Empty, p.Name, p.Value.ValueKind == JsonValueKind.Null ? "-" : p.Value.ToString())))
            .Order()];

    /// <summary>The SVG of a section's chart of <paramref name="column"/>; empty when there is none.</summary>
    public static string Chart(string section, string column) =>
        Regex.Match(section, $"<figure class=\"chart\" data-column=\"{column}\"[^>]*>(<svg.*?</svg>)</figure>", RegexOptions.Singleline).Groups[1].Value;

    /// <summary>The lines a chart draws for its releases (not its grid or marks).</summary>
    public static int SeriesLines(string svg) => SeriesPattern().Count(svg);

    /// <summary>The points a chart marks on its lines.</summary>
    public static int Points(string svg) => Regex.Count(svg, "<ellipse ");

    [GeneratedRegex("<span data-release=\"([^\"]*)\" data-column=\"([^\"]*)\">([^<]*)</span>")]
    private static partial Regex CellPattern();

    [GeneratedRegex("<section class=\"assembly\" data-assembly=\"([^\"]*)\">.*?</section>", RegexOptions.Singleline)]
    private static partial Regex SectionPattern();

    [GeneratedRegex("<polyline points=\"[^\"]+\" style=\"fill:none;stroke:rgb\\([0-9,]+\\);stroke-width:1.6;stroke-linejoin")]
    private static partial Regex SeriesPattern();
}
