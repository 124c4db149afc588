/*
 * Launches a real Player process with its language set to German and checks its exit code, its
 * start-up log line and the header of the screenshot it saves.
 */
using System.Buffers.Binary;
using TestSupport;

namespace Player.Tests;

[Collection(PlayerWindows.Name)]
public sealed class WindowLaunchTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [WindowFact]
    public void TheWindowShowsTheGameAndClosesCleanly()
    {
        var shot = Path.Combine(player.DataDirectory, "window.png");
        var (exitCode, output, errors) = player.Run("--exit-after", "0.5", "--screenshot", shot, "--language", "German");

        Assert.True(exitCode == 0, errors);
        Assert.Contains("[Info] GameMain started, content version 2", output);
        var png = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // A PNG stores width and height as big-endian integers at bytes 16 and 20, after the
        // 8-byte signature and the header chunk's length and type.
        Assert.Equal(480, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(800, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
