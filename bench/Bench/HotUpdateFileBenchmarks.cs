using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using QUORVEX.HotUpdate;

namespace Bench;

/// <summary>
/// The start-up check's per-file work: unscrambling in place against a plain copy of the same buffer,
/// and the fingerprint against the runtime's raw SHA-512.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HotUpdateFileBenchmarks
{
    private byte[] data = [];
    private byte[] copyTarget = [];

    [Params(1 << 20, 16 << 20)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = new byte[Size];
        new Random(42).NextBytes(data);
        copyTarget = new byte[Size];
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Scramble")]
    public void MemoryCopy() => data.AsSpan().CopyTo(copyTarget);

    [Benchmark]
    [BenchmarkCategory("Scramble")]
    public byte[] EncryptInPlace() => HotUpdateManager.Encrypt(data, false);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Fingerprint")]
    public byte[] RawSha512() => SHA512.HashData(data);

    [Benchmark]
    [BenchmarkCategory("Fingerprint")]
    public string GetSHA() => HotUpdateManager.GetSHA(data);
}
