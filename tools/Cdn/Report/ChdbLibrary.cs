using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Numbrook.Cdn.Report;

/// <summary>
/// ClickHouse's embedded engine, libchdb.so, through its C API: one session per process (the library holds
/// one), queried one statement list at a time. The library is found at NUMBROOK_LIBCHDB, or where
/// scripts/setup.sh installs it.
/// </summary>
internal static partial class ChdbLibrary
{
    private const string Library = "chdb";
    private static readonly object Gate = new();
    private static IntPtr session;

    static ChdbLibrary() => NativeLibrary.SetDllImportResolver(typeof(ChdbLibrary).Assembly, Resolve);

    /// <summary>Where the library is looked for.</summary>
    public static string Path => Environment.GetEnvironmentVariable("NUMBROOK_LIBCHDB") is { Length: > 0 } path ? path
        : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "numbrook", "chdb", "node_modules", "@chdb", RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "lib-linux-arm64-gnu" : "lib-linux-x64-gnu", "libchdb.so");

    /// <summary>Runs <paramref name="statements"/> (several, each ended by ";") and gives the last one's output in <paramref name="format"/>; the engine's error is thrown.</summary>
    public static string Query(string statements, string format)
    {
        lock (Gate)
        {
            if (session == IntPtr.Zero)
            {
                if (!File.Exists(Path))
                {
                    throw new RefusedException($"The ClickHouse engine is not installed: {Path} is missing (scripts/setup.sh installs it; NUMBROOK_LIBCHDB names another copy).");
                }

                var connection = chdb_connect(1, ["clickhouse"]);
                session = connection == IntPtr.Zero ? throw new RefusedException("The ClickHouse engine did not start.") : Marshal.ReadIntPtr(connection);
            }

            var result = chdb_query(session, Text(statements), Text(format));
            try
            {
                if (chdb_result_error(result) is var error && error != IntPtr.Zero)
                {
                    throw new ChdbException(Marshal.PtrToStringUTF8(error) ?? "unknown error");
                }

                var length = checked((int)chdb_result_length(result));
                return length == 0 ? string.Empty : Marshal.PtrToStringUTF8(chdb_result_buffer(result), length);
            }
            finally
            {
                chdb_destroy_query_result(result);
            }
        }
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text + "\0");

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        name == Library ? NativeLibrary.Load(Path) : IntPtr.Zero;

    [DllImport(Library)]
    private static extern IntPtr chdb_connect(int argc, [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string[] argv);

    [DllImport(Library)]
    private static extern IntPtr chdb_query(IntPtr connection, byte[] query, byte[] format);

    [DllImport(Library)]
    private static extern IntPtr chdb_result_buffer(IntPtr result);

    [DllImport(Library)]
    private static extern UIntPtr chdb_result_length(IntPtr result);

    [DllImport(Library)]
    private static extern IntPtr chdb_result_error(IntPtr result);

    [DllImport(Library)]
    private static extern void chdb_destroy_query_result(IntPtr result);
}

/// <summary>What the ClickHouse engine refused to run, in its own words.</summary>
internal sealed class ChdbException(string message) : Exception(message);
