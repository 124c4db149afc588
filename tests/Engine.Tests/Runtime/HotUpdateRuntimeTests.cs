/*
 * Covers loading code at run time from raw bytes, and loading metadata for assemblies that are
 * already part of the program. A bad code image throws, while metadata loading answers with a
 * result code for each kind of refusal.
 */
using Engine.Runtime;
using TestSupport;

namespace Engine.Tests.Runtime;

public sealed class HotUpdateRuntimeTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void AssemblyLoadedFromBytesRunsAgainstTheLoadedEngine()
    {
        var image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "SampleHotAssembly.dll"));
        var assembly = HotUpdateRuntime.LoadAssembly(image);

        var describe = assembly.GetType("SampleEntry")!.GetMethod("Describe")!;
        // Describe is static, hence the null target. Its text names the platform of the running
        // host, so the loaded code is bound to this engine and not to a separate copy.
        Assert.Equal("sample running on Android", describe.Invoke(null, null));
    }

    [Fact]
    public void ABadImageFailsToLoad() =>
        Assert.Throws<BadImageFormatException>(() => HotUpdateRuntime.LoadAssembly([1, 2, 3, 4]));

    [Fact]
    public void AFrameworkAssemblyIsAcceptedAsMetadataOnce()
    {
        var image = File.ReadAllBytes(typeof(object).Assembly.Location);
        Assert.Equal(MetadataLoadResult.Ok, HotUpdateRuntime.LoadMetadataForAotAssembly(image, MetadataMode.SuperSet));
        // The runtime remembers the assembly between calls, so repeating the same bytes gives its
        // own code instead of a second load.
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, HotUpdateRuntime.LoadMetadataForAotAssembly(image, MetadataMode.SuperSet));
    }

    [Fact]
    public void RefusalsCarryDistinctNonZeroCodes()
    {
        // A fixed seed gives the same bytes in every run.
        var random = new byte[4096];
        new Random(7).NextBytes(random);
        // A valid image, so that only the undefined mode 42 can cause the refusal.
        var framework = File.ReadAllBytes(typeof(Uri).Assembly.Location);
        var codes = new[]
        {
            HotUpdateRuntime.LoadMetadataForAotAssembly(random, MetadataMode.SuperSet),
            HotUpdateRuntime.LoadMetadataForAotAssembly([], MetadataMode.SuperSet),
            HotUpdateRuntime.LoadMetadataForAotAssembly(framework, (MetadataMode)42),
        };

        // The order matches the calls: random bytes, an empty array, then the unknown mode.
        Assert.Equal([MetadataLoadResult.NotPortableExecutable, MetadataLoadResult.NoImage, MetadataLoadResult.UnknownMode], codes);
        Assert.DoesNotContain(MetadataLoadResult.Ok, codes);
    }
}
