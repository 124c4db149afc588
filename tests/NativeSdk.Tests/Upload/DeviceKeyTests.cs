using System.Security.Cryptography;
using NativeSdk.Tests.Support;
using NativeSdk.Upload;

namespace NativeSdk.Tests.Upload;

/// <summary>The device's signing key among the shell's records: made once, owner-only, never shown.</summary>
public sealed class DeviceKeyTests : IDisposable
{
    private readonly DeviceRun run = new(p => p with { DeviceId = "device-1" });
    private readonly KeyedCollector collector = new();

    public void Dispose()
    {
        collector.Dispose();
        run.Dispose();
    }

    private string Folder => run.Profile.ShellRecordsFolder;

    private string KeyFile => Path.Combine(Folder, DeviceKey.FileName);

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task TheKeyIsMadeOnceOwnerOnlyAndNeverLoggedOrRecorded()
    {
        new AnalyticsLog(run.Profile).Append("TGE", "a", "{}");
        using (var uploader = AnalyticsUploader.Open(run.Profile, new UploadSettings(collector.Url) { DrainTimeout = TimeSpan.Zero })!)
        {
            Assert.Equal(UploadResult.Sent, (await uploader.SendNextAsync(default)).Result);
        }

        var pem = File.ReadAllText(KeyFile);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", pem, StringComparison.Ordinal);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        using (var again = DeviceKey.Open(Folder)!)
        using (var kept = ECDsa.Create())
        {
            kept.ImportFromPem(pem);
            Assert.Equal(Convert.ToBase64String(kept.ExportSubjectPublicKeyInfo()), again.PublicKey);
        }

        Assert.Equal(pem, File.ReadAllText(KeyFile));
        Assert.DoesNotContain(Directory.GetFiles(Folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        var secret = pem.Split('\n')[1];
        Assert.DoesNotContain(run.Log.Lines, m => m.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(secret, File.ReadAllText(Path.Combine(run.Host.DataPath, AnalyticsLog.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void RunsThatMakeTheKeyAtOnceAllTakeTheOneThatWasPlacedFirst()
    {
        var keys = new DeviceKey?[8];
        Parallel.For(0, keys.Length, new ParallelOptions { MaxDegreeOfParallelism = keys.Length }, i => keys[i] = DeviceKey.Open(Folder));

        using var placed = ECDsa.Create();
        placed.ImportFromPem(File.ReadAllText(KeyFile));
        Assert.All(keys, key => Assert.Equal(Convert.ToBase64String(placed.ExportSubjectPublicKeyInfo()), key!.PublicKey));
        Assert.DoesNotContain(Directory.GetFiles(Folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        foreach (var key in keys)
        {
            key!.Dispose();
        }
    }

    public static TheoryData<string, string> DamagedFiles()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var whole = p256.ExportPkcs8PrivateKeyPem();
        return new()
        {
            { "not a key at all", "holds no PKCS#8 private key" },
            { p256.ExportSubjectPublicKeyInfoPem(), "holds no PKCS#8 private key" },
            { p384.ExportPkcs8PrivateKeyPem(), "is not a P-256 key" },
            { whole[..(whole.Length / 2)] + "\n-----END PRIVATE KEY-----\n", "is damaged" },
            { new string('k', 20_000), "longer than" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedKeyIsLeftAsItIsAndTheAnalyticsStayOnTheDevice(string content, string problem)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(KeyFile, content);

        Assert.Null(AnalyticsUploader.Open(run.Profile, new UploadSettings(collector.Url)));

        Assert.Equal(content, File.ReadAllText(KeyFile));
        var warning = Assert.Single(run.Log.Messages(Engine.LogType.Warning));
        Assert.StartsWith($"Analytics: the device key {KeyFile} is damaged (", warning, StringComparison.Ordinal);
        Assert.Contains(problem, warning, StringComparison.Ordinal);
        Assert.Empty(collector.Requests);
        // The lock went with the uploader that could not start: the next run on the folder may send.
        File.Delete(KeyFile);
        using var next = AnalyticsUploader.Open(run.Profile, new UploadSettings(collector.Url));
        Assert.NotNull(next);
    }

    [Fact]
    public void AKeyThatCannotBeMadeIsOneWarningAndTheAnalyticsStayOnTheDevice()
    {
        File.WriteAllText(Folder, "a file where the shell's records go");

        Assert.Null(AnalyticsUploader.Open(run.Profile, new UploadSettings(collector.Url)));

        Assert.StartsWith($"Analytics: the device key cannot be kept in {Folder} (", Assert.Single(run.Log.Messages(Engine.LogType.Warning)), StringComparison.Ordinal);
    }
}
