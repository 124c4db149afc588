namespace Numbrook.Cdn.Report;

/// <summary>The engine that runs the report's query.</summary>
public enum ReportEngine
{
    /// <summary>Embedded DuckDB, over the JSON lines and the closed days' columns: the default.</summary>
    DuckDb,

    /// <summary>ClickHouse's embedded engine, over every file in columns.</summary>
    ClickHouse,
}
