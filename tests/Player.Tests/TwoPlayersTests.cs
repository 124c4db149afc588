using QUORVEX.HotUpdate;

namespace Player.Tests;

/// <summary>Two Players started together on one data directory, with a next-use copy waiting to be promoted.</summary>
public sealed class TwoPlayersTests
{
    private const int Pairs = 8;

    [Fact]
    public async Task TheUpdateIsNeverLost()
    {
        for (var pair = 1; pair <= Pairs; pair++)
        {
            using var player = new PlayerProcess();
            var (nextUse, key) = WriteNextUseCopy(player);

            var runs = await Task.WhenAll(
                Task.Run(() => player.Run("--headless", "--exit-after", "0")),
                Task.Run(() => player.Run("--headless", "--exit-after", "0")));

            foreach (var (exitCode, output, errors) in runs)
            {
                Assert.True(exitCode == 0, $"pair {pair}: {errors}");
                Assert.Contains("[Info] GameMain started, content version 2", output);
                // Only the refused CDN may cost a warning; the promotion race costs nothing. The two games share one
                // data store, whose temporary file one of them may find taken: it keeps its files and saves again.
                Assert.False(output.Any(l => !l.StartsWith("[Info] ", StringComparison.Ordinal)
                    && !l.StartsWith("[Warning] DownloadManager: ", StringComparison.Ordinal)
                    && !l.StartsWith("[Error] UserFileData: the user data files could not be written ", StringComparison.Ordinal)), $"pair {pair}:\n" + string.Join('\n', output));
            }

            var stored = Path.Combine(player.DataDirectory, "Release_GameMain.dll.bytes");
            var storedKey = Path.Combine(player.DataDirectory, "QVHOT_Release_GameMain");
            Assert.True(File.Exists(stored) && File.Exists(storedKey), $"pair {pair}: the stored copy or its key is gone");
            Assert.True(nextUse.AsSpan().SequenceEqual(File.ReadAllBytes(stored)), $"pair {pair}: the stored copy is not the next-use release");
            Assert.Equal(key, File.ReadAllText(storedKey));
            Assert.False(File.Exists(Path.Combine(player.DataDirectory, "QVHOT_Back_Release_GameMain")), $"pair {pair}");
        }
    }

    /// <summary>
    /// The packaged game with megabytes of padding: it still loads and starts, and its promotion takes
    /// long enough for the two runs to overlap in it.
    /// </summary>
    private static (byte[] File, string Key) WriteNextUseCopy(PlayerProcess player)
    {
        var image = HotUpdateManager.Encrypt(File.ReadAllBytes(Path.Combine(player.PackagedAssets, "GameMain_2.dll.bytes")), false);
        var padded = new byte[image.Length + (16 << 20)];
        image.CopyTo(padded, 0);
        var nextUse = HotUpdateManager.Encrypt(padded, false);
        var key = "2|" + HotUpdateManager.GetSHA(nextUse);
        File.WriteAllBytes(Path.Combine(player.DataDirectory, "Release_BackUp_GameMain.dll.bytes"), nextUse);
        File.WriteAllText(Path.Combine(player.DataDirectory, "QVHOT_Back_Release_GameMain"), key);
        return (nextUse, key);
    }
}
