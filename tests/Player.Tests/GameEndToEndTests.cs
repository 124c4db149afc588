/*
 * Plays a game in a window through X11 input, takes its score, moves and board from the line
 * logged on leaving, and expects two later launches to log the same text as restored. All three
 * launches share one data directory; the last one moves from content version 2 to 3. Both
 * relaunches save a screenshot, and single pixels of the two are compared to show that a tile
 * changed colour while an empty cell did not.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using TestSupport;

namespace Player.Tests;

/// <summary>The game played in the Player's window with real input, quit, relaunched, and updated from the CDN.</summary>
[Collection(PlayerWindows.Name)]
public sealed partial class GameEndToEndTests : IDisposable
{
    private const string Left = "[Info] Numbrook: game left ";
    private const string Restored = "[Info] Numbrook: game restored ";

    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [WindowFact]
    public void MovesPlayedInTheWindowAreThereAfterARelaunchAndAfterTheHotUpdate()
    {
        string game;
        using (var first = player.Launch(new PlayerStart()))
        {
            first.WaitForLine(l => l.StartsWith("[Info] Numbrook: new game ", StringComparison.Ordinal));
            var input = X11Input.ForWindow(first.ProcessId, "Numbrook");
            input.Keys("Left", "Up", "Right", "Down", "a", "w", "d", "s");
            input.Drag(380, 420, 80, 430);
            input.Drag(240, 240, 250, 600);

            // The phone's back key twice leaves the game.
            input.Keys("Escape", "Escape");
            var (exitCode, output, errors) = first.WaitForExit();
            Assert.True(exitCode == 0, errors);
            Assert.Contains("[Info] GameMain started, content version 2", output);
            // Only the text behind the prefix is kept, so that it can be parsed below and also
            // appended to the Restored prefix for an exact match.
            game = Assert.Single(output, l => l.StartsWith(Left, StringComparison.Ordinal))[Left.Length..];
        }

        var played = GameLine().Match(game);
        Assert.True(played.Success, game);
        // Eight keys and two drags allow at most 10 moves; a lower count is accepted because an
        // input that shifts no tile need not count as a move.
        Assert.InRange(int.Parse(played.Groups["moves"].Value, CultureInfo.InvariantCulture), 2, 10);

        // The same packaged game again, then the default run, whose own CDN offers content version 3.
        var packaged = Relaunch(new PlayerStart(), "v2.png");
        Assert.Contains("[Info] GameMain started, content version 2", packaged.Output);
        Assert.Contains(Restored + game, packaged.Output);

        var updated = Relaunch(new PlayerStart { NamesItsCdn = true }, "v3.png");
        Assert.Contains("[Info] GameMain started, content version 3", updated.Output);
        Assert.Contains(Restored + game, updated.Output);

        // Same board, other tile colours.
        var cells = played.Groups["board"].Value.Split(',');
        // A board that begins 0,2,0,4 gives tile 1 and empty 0. The restored board is the same in
        // both screenshots, so one index serves both.
        var tile = Array.FindIndex(cells, c => c != "0");
        var empty = Array.IndexOf(cells, "0");
        Assert.NotEqual(Pixel(packaged.Shot, tile), Pixel(updated.Shot, tile));
        Assert.Equal(Pixel(packaged.Shot, empty), Pixel(updated.Shot, empty));
    }

    private (string[] Output, string Shot) Relaunch(PlayerStart how, string shotName)
    {
        var shot = Path.Combine(player.DataDirectory, shotName);
        // The arguments replace any that the caller set, so of the description only the other
        // properties, such as NamesItsCdn, take effect.
        var (exitCode, output, errors) = player.Run(how with { Arguments = ["--data", player.DataDirectory, "--exit-after", "1", "--screenshot", shot] });
        Assert.True(exitCode == 0, errors);
        return (output, shot);
    }

    /// <summary>The colour near the top left corner of a board cell, inside its rounded square.</summary>
    private static string Pixel(string png, int cell)
    {
        // A cell is (432 - 60) / 4 = 93 wide. Cell 5 is column 1, row 1, so x = 24 + 12 + 105 + 12
        // = 153 and y = 200 + 12 + 105 + 12 = 329.
        const float left = 24, top = 200, gap = 12, size = (432 - (5 * gap)) / 4;
        var x = (int)(left + gap + ((cell % 4) * (size + gap)) + 12);
        var y = (int)(top + gap + ((cell / 4) * (size + gap)) + 12);
        var start = new ProcessStartInfo("convert") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { png, "-format", $"%[pixel:p{{{x},{y}}}]", "info:" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Output is read to its end before the wait, since a child blocked on a full pipe would
        // not exit.
        var colour = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)) && process.ExitCode == 0, "convert could not read " + png);
        return colour;
    }

    [GeneratedRegex(@"^at score (?<score>\d+), best (?<best>\d+), moves (?<moves>\d+), board (?<board>[\d,]+)$")]
    private static partial Regex GameLine();
}
