using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using MyCloudSync;

namespace Bench;

/// <summary>
/// One save of 10,000 keys as the saver makes it (copy, data text, plain copy, count, checksum, checked
/// temporary file renamed over the main file, each flushed to disk), beside the same map written as JSON
/// through System.Text.Json: with the same file work (the baseline: the map copied, its JSON bytes as the
/// plain copy, the count, the scrambled bytes through a flushed temporary file read back and compared, then
/// renamed over the main file), straight to a file, and through the engine's flushed temporary-file write.
/// Goal: 1.5x the same-work JSON's time and allocation or less. The setup checks that the store's files and
/// the JSON ones read back to the same map, and prints the bytes each writes.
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
        JsonSameFileWork();
        UserFileDataSave();
        var plain = File.ReadAllText(Path.Combine(host.Folder, "userdataNoEncrypt.dat"));
        var stored = plain.Split("\r\n").Select(line => line.Split('#')).Where(p => p[0] is not ("AAAAAAA" or "zzzzzzz")).ToDictionary(p => p[0], p => p[1]);
        var json = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(JsonPlainPath))!;
        if (!stored.OrderBy(e => e.Key, StringComparer.Ordinal).SequenceEqual(json.OrderBy(e => e.Key, StringComparer.Ordinal))
            || !stored.OrderBy(e => e.Key, StringComparer.Ordinal).SequenceEqual(map.OrderBy(e => e.Key, StringComparer.Ordinal)))
        {
            throw new InvalidOperationException("The store's save and the JSON save do not read back to the same map.");
        }

        var text = serialize(new OrderedDictionary<string, string>(map, StringComparer.Ordinal))!;
        var textBytes = Encoding.UTF8.GetByteCount(text);
        Console.WriteLine($"// bytes written per save: store {(2 * textBytes) + (Keys + 2).ToString(CultureInfo.InvariantCulture).Length} " +
            $"(plain copy {textBytes}, main file {textBytes}, count), JSON {JsonSerializer.SerializeToUtf8Bytes(map).Length}");
    }

    private string JsonPlainPath => jsonPath + ".plain";

    private string JsonCountPath => jsonPath + ".count";

    private string JsonTemporaryPath => jsonPath + ".tmp";

    private static void Scramble(byte[] bytes)
    {
        var key = UserFileData.ScrambleKey;
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= (byte)key[i % key.Length];
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void JsonSameFileWork()
    {
        var copy = new OrderedDictionary<string, string>(map, StringComparer.Ordinal);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(copy);
        SafeFile.WriteAllBytes(JsonPlainPath, bytes);
        SafeFile.WriteAllBytes(JsonCountPath, Encoding.ASCII.GetBytes(copy.Count.ToString(CultureInfo.InvariantCulture)));
        Scramble(bytes);
        using (var temporary = new FileStream(JsonTemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            temporary.Write(bytes);
            temporary.Flush(flushToDisk: true);
        }

        if (!File.ReadAllBytes(JsonTemporaryPath).AsSpan().SequenceEqual(bytes))
        {
            throw new InvalidOperationException("The temporary JSON file did not read back as written.");
        }

        File.Move(JsonTemporaryPath, jsonPath, overwrite: true);
    }

    [Benchmark]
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
