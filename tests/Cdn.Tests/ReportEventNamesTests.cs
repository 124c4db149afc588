/*
 * Keeps the report's embedded SQL and the shell's event list in step: the quoted gga_ names found
 * in funnel.sql must equal PipelineEvents.All as a set, so adding or renaming an event on one side
 * alone fails here.
 */
using System.Text.RegularExpressions;
using Numbrook.Cdn.Report;
using QUORVEX.HotUpdate;

namespace Cdn.Tests;

/// <summary>The report counts the events the shell sends, under the names it sends them.</summary>
public sealed partial class ReportEventNamesTests
{
    [Fact]
    public void TheReportsQueryNamesEveryEventOfThePipelineAndNoOther()
    {
        using var stream = typeof(FunnelReport).Assembly.GetManifestResourceStream("funnel.sql")!;
        var sql = new StreamReader(stream).ReadToEnd();
        var named = EventLiteral().Matches(sql).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);

        Assert.Equal(PipelineEvents.All.Order(StringComparer.Ordinal), named.Order(StringComparer.Ordinal));
    }

    [GeneratedRegex("'(gga_[a-z_]+)'")]
    private static partial Regex EventLiteral();
}
