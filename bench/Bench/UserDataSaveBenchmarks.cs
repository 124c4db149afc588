using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using MyCloudSync;

namespace Bench;

/// <summary>
/// One save of 10,000 keys as the saver makes it (copy, data text, plain copy, count, checked temporary file
/// renamed over the main file, each flushed to disk), beside the same map written as JSON through
/// System.Text.Json: straight to a file (the baseline), and through the engine's flushed temporary-file write.
/// Goal: 1.5x the JSON time or less. The bytes each writes are printed at setup.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*UserDataSave*'
/// </summary>
[MemoryDiagnoser]
public class UserDataSaveBenchmarks
{
    private const int Keys = 10_000;

    private readonly OrderedDictionary<string, string> map = new(StringComparer.Ordinal);
    private UserDataHost host = null!;
    private Func<OrderedDictionary<string, string>, string?> serialize = null!;
    private string jsonPath = "";

    [GlobalSetup]
    public void Setup()
    {
        host = new UserDataHost();
        serialize = typeof(UserFileData).GetMethod("SerializeToString", BindingFlags.NonPublic | BindingFlags.Static)!
            .CreateDelegate<Func<OrderedDictionary<string, string>, string?>>();
        for (var i = 0; i < Keys; i++)
        {
            map["id_" + i.ToString(CultureInfo.InvariantCulture)] = i % 3 == 0 ? "level " + i.ToString(CultureInfo.InvariantCulture) : (i * 7919).ToString(CultureInfo.InvariantCulture);
        }

        jsonPath = Path.Combine(host.Folder, "userdata.json");
        var text = serialize(new OrderedDictionary<string, string>(map, StringComparer.Ordinal))!;
        var textBytes = Encoding.UTF8.GetByteCount(text);
        Console.WriteLine($"// bytes written per save: store {(2 * textBytes) + (Keys + 2).ToString(CultureInfo.InvariantCulture).Length} " +
            $"(plain copy {textBytes}, main file {textBytes}, count), JSON {JsonSerializer.SerializeToUtf8Bytes(map).Length}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void JsonToFile()
    {
        using var file = File.Create(jsonPath);
        JsonSerializer.Serialize(file, map);
    }

    [Benchmark]
    public void JsonFlushedAndRenamed() => SafeFile.WriteAllBytes(jsonPath, JsonSerializer.SerializeToUtf8Bytes(map));

    [Benchmark]
    public void UserFileDataSave()
    {
        var copy = new OrderedDictionary<string, string>(map, StringComparer.Ordinal);
        host.Store.SaveFileData(serialize(copy)!, copy.Count);
    }
}
