using System.Globalization;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// One setter call of the user data store while its saver runs (it copies the map under the same lock every
/// period), beside a plain set of a Dictionary under a lock (the baseline). 1,000 keys, set in turn.
/// Goal: 100 ns or less per call.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*UserDataSetter*'
/// </summary>
[MemoryDiagnoser]
public class UserDataSetterBenchmarks
{
    private const int Keys = 1000;

    private readonly object gate = new();
    private readonly Dictionary<string, string> plain = new(StringComparer.Ordinal);
    private readonly string[] keys = [.. Enumerable.Range(0, Keys).Select(i => "key" + i.ToString(CultureInfo.InvariantCulture))];
    private readonly string[] values = [.. Enumerable.Range(0, Keys).Select(i => (i * 7919).ToString(CultureInfo.InvariantCulture))];
    private UserDataHost host = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        host = new UserDataHost();
        for (var i = 0; i < Keys; i++)
        {
            host.Store.SetStringForKey(keys[i], values[i]);
            plain[keys[i]] = values[i];
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void LockedDictionarySet()
    {
        var i = Next();
        lock (gate)
        {
            plain[keys[i]] = values[i];
        }
    }

    [Benchmark]
    public void SetStringForKey()
    {
        var i = Next();
        host.Store.SetStringForKey(keys[i], values[i]);
    }

    /// <summary>With the number's text made in the device's format, as game code calls it most.</summary>
    [Benchmark]
    public void SetIntForKey()
    {
        var i = Next();
        host.Store.SetIntForKey(keys[i], i);
    }

    private int Next() => next = next == Keys - 1 ? 0 : next + 1;
}
