using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using QUORVEX.HotUpdate;

namespace Bench;

/// <summary>
/// The start-up check's per-file work. Scrambling in place is set beside a copy that reads and writes the
/// same one buffer (a move by one cache line), and scrambling into a second buffer beside a copy into a
/// second buffer of the same size, so both sides of each pair move the same memory. The fingerprint is set
/// beside the runtime's raw SHA-512. The setup checks the bytes each side gives. Ratios are times against
/// the copy (or the raw hash); below 1 is faster.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HotUpdateFileBenchmarks
{
    private const int Line = 64;

    private byte[] data = [];

    [Params(1 << 20, 16 << 20)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = new byte[Size];
        new Random(42).NextBytes(data);

        var key = HotUpdateInfo.DllEncryptKey;
        var expected = data.Select((b, i) => (byte)(b ^ key[i % key.Length])).ToArray();
        var original = (byte[])data.Clone();
        if (!EncryptIntoSecondBuffer().AsSpan().SequenceEqual(expected) || !data.AsSpan().SequenceEqual(original))
        {
            throw new InvalidOperationException("scrambling into a second buffer gave other bytes than the key's XOR");
        }

        EncryptInPlace();
        var scrambled = data.AsSpan().SequenceEqual(expected);
        EncryptInPlace();
        if (!scrambled || !data.AsSpan().SequenceEqual(original))
        {
            throw new InvalidOperationException("scrambling in place gave other bytes than the key's XOR, or twice did not restore them");
        }

        if (!CopyIntoSecondBuffer().AsSpan().SequenceEqual(data))
        {
            throw new InvalidOperationException("the copy differs from its source");
        }

        if (GetSHA() != Convert.ToHexStringLower(RawSha512()))
        {
            throw new InvalidOperationException("the fingerprint differs from the raw SHA-512");
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Scramble in place")]
    public void CopyInPlace() => data.AsSpan(Line).CopyTo(data);

    [Benchmark]
    [BenchmarkCategory("Scramble in place")]
    public byte[] EncryptInPlace() => HotUpdateManager.Encrypt(data, false);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Scramble into a second buffer")]
    public byte[] CopyIntoSecondBuffer() => (byte[])data.Clone();

    [Benchmark]
    [BenchmarkCategory("Scramble into a second buffer")]
    public byte[] EncryptIntoSecondBuffer() => HotUpdateManager.Encrypt(data, true);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Fingerprint")]
    public byte[] RawSha512() => SHA512.HashData(data);

    [Benchmark]
    [BenchmarkCategory("Fingerprint")]
    public string GetSHA() => HotUpdateManager.GetSHA(data);
}
