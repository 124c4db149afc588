using OxyPlot;
using OxyPlot.Annotations;
using OxyPlot.Axes;
using OxyPlot.Series;
using Numbrook.Cdn.Guard;

namespace Numbrook.Cdn.Report.Page;

/// <summary>
/// The page's charts: a share over time per release, drawn server-side as inline SVG, with the guard's decisions
/// marked. The charts carry only the page's own words; which colour is which release the page tells beside them.
/// </summary>
internal static class ReleaseCharts
{
    private const double Width = 400;
    private const double Height = 250;

    // A colour per release, in the order the releases are listed.
    private static readonly OxyColor[] Palette =
    [
        OxyColor.FromRgb(0x1f, 0x77, 0xb4), OxyColor.FromRgb(0xff, 0x7f, 0x0e), OxyColor.FromRgb(0x2c, 0xa0, 0x2c), OxyColor.FromRgb(0x94, 0x67, 0xbd),
        OxyColor.FromRgb(0x8c, 0x56, 0x4b), OxyColor.FromRgb(0xe3, 0x77, 0xc2), OxyColor.FromRgb(0x7f, 0x7f, 0x7f), OxyColor.FromRgb(0x17, 0xbe, 0xcf),
    ];

    /// <summary>The colour of the release at <paramref name="index"/> in a chart's list, as CSS.</summary>
    public static string Colour(int index) => Palette[index % Palette.Length] is var c ? $"#{c.R:x2}{c.G:x2}{c.B:x2}" : string.Empty;

    /// <summary>
    /// The chart of <paramref name="column"/> (a share, 0 to 1) over <paramref name="snapshots"/> for each of
    /// <paramref name="releases"/> of <paramref name="assembly"/>, in the colours of <see cref="Colour"/>, with
    /// <paramref name="decisions"/> as vertical marks; an SVG element without an XML declaration.
    /// </summary>
    public static string Share(string title, string column, string assembly, IReadOnlyList<string> releases,
        IReadOnlyList<ReleaseSnapshot> snapshots, IReadOnlyList<GuardDecision> decisions)
    {
        var times = snapshots.Select(s => s.Time).Concat(decisions.Select(d => d.Time)).ToList();
        var (from, to) = times.Count == 0 ? (DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch) : (times.Min(), times.Max());
        var margin = TimeSpan.FromTicks(Math.Max((to - from).Ticks / 20, TimeSpan.FromSeconds(30).Ticks));
        var model = new PlotModel
        {
            Title = title,
            TitleFontSize = 13,
            TitleFontWeight = FontWeights.Normal,
            DefaultFont = "Helvetica",
            DefaultFontSize = 10,
            Background = OxyColors.White,
            PlotAreaBorderColor = OxyColor.FromRgb(0xbb, 0xbb, 0xbb),
        };
        model.Axes.Add(new DateTimeAxis
        {
            Position = AxisPosition.Bottom,
            Minimum = DateTimeAxis.ToDouble((from - margin).UtcDateTime),
            Maximum = DateTimeAxis.ToDouble((to + margin).UtcDateTime),
            StringFormat = to - from > TimeSpan.FromDays(2) ? "MM-dd" : to - from > TimeSpan.FromHours(6) ? "MM-dd HH:mm" : "HH:mm:ss",
            Title = "UTC",
            MajorGridlineStyle = LineStyle.Dot,
        });
        model.Axes.Add(new LinearAxis { Position = AxisPosition.Left, Minimum = 0, Maximum = 1.05, MajorStep = 0.25, MajorGridlineStyle = LineStyle.Dot, StringFormat = "0%" });

        for (var r = 0; r < releases.Count; r++)
        {
            var series = new StairStepSeries
            {
                Color = Palette[r % Palette.Length],
                MarkerType = MarkerType.Circle,
                MarkerSize = 2.5,
                MarkerFill = Palette[r % Palette.Length],
                StrokeThickness = 1.6,
            };
            foreach (var snapshot in snapshots)
            {
                var figures = snapshot.Releases.FirstOrDefault(f => f.Assembly == assembly && f.Release == releases[r]);
                var value = figures?.Figures.GetValueOrDefault(column);
                // A time without the share (no session yet) breaks the line rather than drawing a zero.
                series.Points.Add(value is { } v ? new DataPoint(DateTimeAxis.ToDouble(snapshot.Time.UtcDateTime), v) : DataPoint.Undefined);
            }

            model.Series.Add(series);
        }

        foreach (var decision in decisions)
        {
            var stop = decision.Action is GuardDecision.Halt or GuardDecision.Recall;
            model.Annotations.Add(new LineAnnotation
            {
                Type = LineAnnotationType.Vertical,
                X = DateTimeAxis.ToDouble(decision.Time.UtcDateTime),
                Color = stop ? OxyColor.FromRgb(0xc0, 0x20, 0x20) : OxyColor.FromRgb(0x20, 0x80, 0x40),
                LineStyle = LineStyle.Dash,
                StrokeThickness = 1.2,
                Text = $"{decision.Action} {decision.Percent}→{decision.NewPercent} %",
                TextColor = stop ? OxyColor.FromRgb(0xc0, 0x20, 0x20) : OxyColor.FromRgb(0x20, 0x80, 0x40),
                FontSize = 9,
                TextOrientation = AnnotationTextOrientation.Vertical,
            });
        }

        var svg = SvgExporter.ExportToString(model, Width, Height, isDocument: false, textMeasurer: new PdfRenderContext(Width, Height, OxyColors.White));
        // The exporter heads even an element with an XML declaration, which has no place inside HTML.
        return svg[svg.IndexOf("<svg", StringComparison.Ordinal)..];
    }
}
