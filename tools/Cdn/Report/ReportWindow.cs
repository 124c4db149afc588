using System.Globalization;
using Numbrook.Serving.Collector;

namespace Numbrook.Cdn.Report;

/// <summary>
/// The days a report reads, both ends included. Events carry no time, so a line's day is its file's: the
/// collector's day files (events-YYYY-MM-DD.jsonl) and the Parquet folders an export made of them have one,
/// a device's own file has none.
/// </summary>
public sealed class ReportWindow
{
    /// <summary>The folder name an export gives the events of one source file, before the source's name.</summary>
    internal const string ExportFolderPrefix = "source=";

    private const string DayFormat = "yyyy-MM-dd";

    // The collector's file names, around the day: "events-" and ".jsonl".
    private static readonly string[] DayFileName = CollectorSettings.FilePattern.Split('*');

    private ReportWindow(DateOnly? since, DateOnly? until) => (Since, Until) = (since, until);

    /// <summary>Every line of every file given.</summary>
    public static ReportWindow All { get; } = new(null, null);

    public DateOnly? Since { get; }

    public DateOnly? Until { get; }

    /// <summary>The days from <paramref name="since"/> to <paramref name="until"/>, either open; refused when it ends before it begins.</summary>
    public static ReportWindow Between(DateOnly? since, DateOnly? until) =>
        since > until ? throw new RefusedException($"--since {Text(since)} is after --until {Text(until)}.") : new(since, until);

    /// <summary>The files of <paramref name="listed"/> whose day is in the window; a file without a day is refused.</summary>
    internal List<string> Select(List<string> listed)
    {
        if (Since is null && Until is null)
        {
            return listed;
        }

        var inside = listed.Where(file => DayOf(file) is { } day
            ? day >= (Since ?? DateOnly.MinValue) && day <= (Until ?? DateOnly.MaxValue)
            : throw new RefusedException($"{file} is not one of the collector's day files ({CollectorSettings.FilePattern}): --since and --until choose files by their day, and a device's own file has none.")).ToList();
        return inside.Count > 0 ? inside : throw new RefusedException($"None of the {listed.Count} files given is a day file {this}.");
    }

    /// <summary>The day of a collector's file, or of a Parquet file in the folder an export made of one.</summary>
    private static DateOnly? DayOf(string path)
    {
        var name = Path.GetExtension(path).Equals(".parquet", StringComparison.OrdinalIgnoreCase)
            ? Path.GetFileName(Path.GetDirectoryName(path)) is { } folder && folder.StartsWith(ExportFolderPrefix, StringComparison.Ordinal) ? folder[ExportFolderPrefix.Length..] + DayFileName[1] : null
            : Path.GetFileName(path);
        return name is not null && name.Length == DayFileName[0].Length + DayFormat.Length + DayFileName[1].Length
            && name.StartsWith(DayFileName[0], StringComparison.Ordinal) && name.EndsWith(DayFileName[1], StringComparison.Ordinal)
            && DateOnly.TryParseExact(name.AsSpan(DayFileName[0].Length, DayFormat.Length), DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day : null;
    }

    /// <summary>The window in words, e.g. "from 2027-01-01 to 2027-01-03".</summary>
    public override string ToString() => (Since, Until) switch
    {
        (null, null) => "of any day",
        (_, null) => $"from {Text(Since)} on",
        (null, _) => $"up to {Text(Until)}",
        _ => $"from {Text(Since)} to {Text(Until)}",
    };

    private static string? Text(DateOnly? day) => day?.ToString(DayFormat, CultureInfo.InvariantCulture);
}
