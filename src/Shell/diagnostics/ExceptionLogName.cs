using System.Buffers;

/// <summary>
/// The distinct id as the first part of a log file's name. The id comes from outside, so every character that
/// a file name cannot hold on Android, Linux or Windows (path separators included) becomes "_", and so does a
/// leading "." or white space: the name then stays one plain, visible file inside the log folder.
/// </summary>
internal static class ExceptionLogName
{
    private static readonly SearchValues<char> NotInFileNames = SearchValues.Create("/\\:*?\"<>|");

    public static string From(string? distinctId)
    {
        var id = distinctId ?? string.Empty;
        return string.Create(id.Length, id, static (name, id) =>
        {
            for (var i = 0; i < id.Length; i++)
            {
                var c = id[i];
                var unsafeHere = char.IsControl(c) || NotInFileNames.Contains(c) || (i == 0 && (c == '.' || char.IsWhiteSpace(c)));
                name[i] = unsafeHere ? '_' : c;
            }
        });
    }
}
