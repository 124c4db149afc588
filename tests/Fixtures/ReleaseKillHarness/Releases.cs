using QUORVEX.HotUpdate;
using TestSupport;

namespace ReleaseKillHarness;

/// <summary>The releases a device may start, by fingerprint, each with the line its start prints.</summary>
internal sealed class Releases
{
    private readonly Dictionary<string, string> startLines = new(StringComparer.Ordinal);

    public Releases(string packagedAssets, string crashingImage)
    {
        var packaged = File.ReadAllBytes(Path.Combine(packagedAssets, "GameMain_2.dll.bytes"));
        startLines[HotUpdateManager.GetSHA(packaged)] = "[Info] GameMain started, content version 2";
        var game = HotUpdateManager.Encrypt(packaged, true);
        var crashing = File.ReadAllBytes(crashingImage);
        for (var version = 3; version <= 9; version++)
        {
            Healthy.Add(Add(GameImages.WithContentVersion(game, version), "[Info] GameMain started, content version " + version));
            Crashing.Add(Add(GameImages.WithContentVersion(crashing, version), "[Info] CrashingGame started, content version " + version));
        }
    }

    /// <summary>Scrambled releases that run well.</summary>
    public List<byte[]> Healthy { get; } = [];

    /// <summary>Scrambled releases that end the process 1.5 s after their start.</summary>
    public List<byte[]> Crashing { get; } = [];

    /// <summary>The line a start of this release prints; none for a fingerprint that is no release of ours.</summary>
    public string? StartLine(string fingerprint) => startLines.GetValueOrDefault(fingerprint);

    public static bool IsStartLine(string line) =>
        line.StartsWith("[Info] GameMain started, content version ", StringComparison.Ordinal)
        || line.StartsWith("[Info] CrashingGame started, content version ", StringComparison.Ordinal);

    private byte[] Add(byte[] image, string startLine)
    {
        var scrambled = HotUpdateManager.Encrypt(image, true);
        startLines[HotUpdateManager.GetSHA(scrambled)] = startLine;
        return scrambled;
    }
}
