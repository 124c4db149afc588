using System.Globalization;
using DuckDB.NET.Data;

namespace Numbrook.Cdn.Report;

/// <summary>Runs the funnel query (funnel.sql, embedded in the tool) on embedded DuckDB over analytics files.</summary>
public static class FunnelReport
{
    private static readonly Lazy<string> Query = new(() =>
    {
        using var stream = typeof(FunnelReport).Assembly.GetManifestResourceStream("funnel.sql")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    /// <summary>The funnel of the JSON-lines files named by <paramref name="files"/> (paths or globs); refusals throw <see cref="RefusedException"/>.</summary>
    public static ReportTable Run(IReadOnlyList<string> files)
    {
        if (files.Count == 0)
        {
            throw new RefusedException("No analytics files were given.");
        }

        using var connection = new DuckDBConnection("DataSource=:memory:");
        connection.Open();
        using (var settings = connection.CreateCommand())
        {
            // Only local files are read: a path that looks like a URL gets no network extension loaded for it.
            settings.CommandText = "SET autoinstall_known_extensions = false; SET autoload_known_extensions = false; SET preserve_insertion_order = true;";
            settings.ExecuteNonQuery();
        }

        using var command = connection.CreateCommand();
        command.CommandText = Query.Value;
        command.Parameters.Add(new DuckDBParameter("files", files.ToList()));
        try
        {
            using var reader = command.ExecuteReader();
            var columns = Enumerable.Range(0, reader.FieldCount).Select(reader.GetName).ToArray();
            var rows = new List<string?[]>();
            while (reader.Read())
            {
                var row = new string?[reader.FieldCount];
                for (var i = 0; i < row.Length; i++)
                {
                    row[i] = reader.IsDBNull(i) ? null : Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture);
                }

                rows.Add(row);
            }

            return new ReportTable(columns, rows);
        }
        catch (DuckDBException e)
        {
            throw new RefusedException("The analytics files cannot be read: " + e.Message.Split('\n')[0]);
        }
    }
}
