using DuckDB.NET.Data;

namespace Numbrook.Cdn.Guard;

/// <summary>Which of the guard's event patterns match no file yet, told by the same engine that reads them for the report.</summary>
internal static class EventFiles
{
    /// <summary>The patterns of <paramref name="patterns"/> that match no file; a pattern that cannot be read counts as matching, so the report says why.</summary>
    public static IReadOnlyList<string> Unmatched(IReadOnlyList<string> patterns)
    {
        try
        {
            using var connection = new DuckDBConnection("DataSource=:memory:");
            connection.Open();
            using var setup = connection.CreateCommand();
            // Only local files: a pattern that looks like a URL gets no network extension loaded for it.
            setup.CommandText = "SET autoinstall_known_extensions = false; SET autoload_known_extensions = false;";
            setup.ExecuteNonQuery();
            return [.. patterns.Where(pattern =>
            {
                using var glob = connection.CreateCommand();
                glob.CommandText = "SELECT count(*) FROM glob($pattern)";
                glob.Parameters.Add(new DuckDBParameter("pattern", pattern));
                try
                {
                    return Convert.ToInt64(glob.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0;
                }
                catch (DuckDBException)
                {
                    return false;
                }
            })];
        }
        catch (DuckDBException)
        {
            return [];
        }
    }
}
