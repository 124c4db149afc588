using System.Reflection;
using BenchmarkDotNet.Attributes;
using GameFrameWork;

namespace Bench;

/// <summary>
/// RC4 over 1 MB: the cipher's byte transform, and a whole Encrypt call on a 1 MB text (UTF-8, RC4, Base64),
/// beside a managed XOR of the same bytes with a repeating 15-byte key (the baseline).
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*Rc4*'
/// </summary>
[MemoryDiagnoser]
public class Rc4Benchmarks
{
    private const int Size = 1 << 20;

    private readonly CryptoRf crypto = new();
    private readonly byte[] key = "nB0rk#R4x!7qLm2"u8.ToArray();
    private byte[] data = [];
    private byte[] output = [];
    private string text = "";
    private Func<byte[]?, byte[]?, byte[]?> transform = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        data = new byte[Size];
        random.NextBytes(data);
        output = new byte[Size];
        text = new string([.. Enumerable.Range(0, Size).Select(_ => (char)random.Next('a', 'z' + 1))]);
        transform = typeof(CryptoRf).GetMethod("Encrypt", BindingFlags.NonPublic | BindingFlags.Static, [typeof(byte[]), typeof(byte[])])!
            .CreateDelegate<Func<byte[]?, byte[]?, byte[]?>>();
    }

    [Benchmark(Baseline = true)]
    public byte[] ManagedXor()
    {
        for (var i = 0; i < data.Length; i++)
        {
            output[i] = (byte)(data[i] ^ key[i % key.Length]);
        }

        return output;
    }

    [Benchmark]
    public byte[]? Rc4Transform() => transform(data, key);

    [Benchmark]
    public string EncryptText() => crypto.Encrypt(text);
}
