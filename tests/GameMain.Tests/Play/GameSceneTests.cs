/*
 * Plays the whole game headless through GameFixture: keys, drags and clicks go in, and the state,
 * scene objects, toasts, log and analytics events are checked. To start from a chosen position, a
 * test calls WriteSave and then Relaunch with quitCleanly false, so that no quit hook runs between
 * writing the save and reading it. Relaunch replaces both the game and the log, so they must be
 * read from the fixture again afterwards. Input helpers step frames themselves, so results can
 * usually be asserted at once.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Numbrook.Model;
using Numbrook.Play;
using QUORVEX.Tools.Wrapper;
using TestSupport;

namespace GameMain.Tests.Play;

public sealed class GameSceneTests : IDisposable
{
    // A board that one move to the right ends, whatever tile appears: the new tile's neighbours are 8s.
    private const string LastMoveBoard = "[2,4,2,4, 4,2,4,2, 8,4,2,4, 8,16,0,32]";

    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void KeysLettersAndDragsPlayAndTheNextLaunchFindsTheSameGame()
    {
        foreach (var key in new[] { Key.Left, Key.Up, Key.Right, Key.Down })
        {
            game.Press(key);
        }

        foreach (var letter in new[] { "a", "W", "d", "s" })
        {
            game.Type(letter);
        }

        // The first drag runs 200 pixels left, the second 330 down; the 10 pixels across must not
        // decide the direction.
        GameFixture.Drag(new Vector2(300, 400), new Vector2(100, 410));
        GameFixture.Drag(new Vector2(240, 250), new Vector2(250, 580));
        var played = game.Game.State;
        // Ten inputs are sent, but the tiles are random and an input that changes nothing is not
        // counted, so only a range can be checked.
        Assert.InRange(played.Moves, 2, 10);

        game.Relaunch();

        // Compared by value, since the new launch builds its own state object from the save.
        Assert.Equal(played, game.Game.State);
        Assert.Contains(game.Log.Messages(LogType.Info), m => m.StartsWith("Numbrook: game restored at score " + played.Score, StringComparison.Ordinal));
    }

    [Fact]
    public void ADragThatStartsOffTheBoardOrIsTooShortIsNoMove()
    {
        var before = game.Game.State;

        // Starts off the board at y 700, though it ends on it. The next drag starts on the board
        // but covers just 20 by 10 pixels.
        GameFixture.Drag(new Vector2(240, 700), new Vector2(240, 300));
        GameFixture.Drag(new Vector2(240, 400), new Vector2(260, 410));

        Assert.Same(before, game.Game.State);
    }

    /// <summary>
    /// The score is put into the JSON as raw text: the default 10 becomes a number, while "\"ten\""
    /// brings its own quotes and becomes a string.
    /// </summary>
    [Theory]
    [InlineData("[2,2]", "its board has 2 cells, not 16")]
    [InlineData("[2,2,0,0, 0,0,0,0, 0,0,0,0, 0,0,0,6]", "its board holds 6, which is not a tile")]
    [InlineData("[2,2,0,0, 0,0,0,0, 0,0,0,0, 0,0,0,4]", "its score \"ten\" is not a whole number from 0 up", "\"ten\"")]
    public void BadSavedDataStartsANewGameWithOneWarning(string board, string problem, string score = "10")
    {
        GameFixture.WriteSave($$"""{"board":{{board}},"score":{{score}},"best":40,"moves":3}""");

        game.Relaunch(quitCleanly: false);
        // Gives a repeated warning a few frames to turn up before the single one is asserted.
        TestHost.Step(4);

        var warning = Assert.Single(game.Log.Messages(LogType.Warning));
        Assert.Equal($"Numbrook: the saved game could not be read ({problem}); a new game starts.", warning);
        Assert.Empty(game.Log.Messages(LogType.Error).Concat(game.Log.Messages(LogType.Exception)));
        // The best of 40 survives from the refused save, while its score of 10 and its 3 moves are
        // dropped.
        Assert.Equal((0, 40, 0), (game.Game.State.Score, game.Game.State.Best, game.Game.State.Moves));
        Assert.Equal(2, game.Game.State.Board.Cells.Count(v => v != 0));
    }

    [Fact]
    public void ADevicePanelInFrontTakesTheKeysAndItsBackKeyIsItsOwn()
    {
        // A fresh board cannot be packed against both sides, so at least one of these two keys
        // makes a move. Without a move to take back, Undo would show a toast instead of the video.
        game.Press(Key.Left);
        game.Press(Key.Right);
        var moved = game.Game.State;
        GameFixture.Click("Numbrook/Undo");
        Assert.NotNull(SceneObject.Find("QVSDK reward video"));

        // Uses opposite keys, since a board packed against one edge may still move towards the
        // other and give away a key that got through.
        game.Press(Key.Up);
        game.Press(Key.Down);
        GameFixture.Drag(new Vector2(240, 300), new Vector2(240, 600));
        Assert.Same(moved, game.Game.State);

        // Back closes the video before its end: no undo, and the board is the player's again.
        game.Press(Key.Escape);
        Assert.Null(SceneObject.Find("QVSDK reward video"));
        Assert.Equal("Watch to the end to take back a move.", game.Game.ToastShown);
        // The Escape that closed the video must not count as the game's own back key as well.
        Assert.False(Application.IsQuitting);
        Assert.Same(moved, game.Game.State);
    }

    [Fact]
    public void TheLastMoveEndsTheGameReportsItAndAVideoTakesItBack()
    {
        GameFixture.WriteSave($$"""{"board":{{LastMoveBoard}},"score":100,"best":100,"moves":41}""");
        game.Relaunch(quitCleanly: false);
        var before = game.Game.State;

        // The bottom row 8 16 0 32 slides to 0 8 16 32 without a merge, so the score stays 100 and
        // the moves go from 41 to 42. The new tile, 2 or 4, fills the one gap, and no neighbours
        // are equal.
        game.Press(Key.Right);

        Assert.True(game.Game.State.IsOver);
        Assert.True(GameFixture.IsOpen("GameOverPanel"));
        // Takes the last three only, because the file may also hold events from the launch made by
        // the fixture's constructor.
        var events = game.Events("numbrook_")[^3..];
        Assert.Equal(["numbrook_game_start", "numbrook_game_over", "numbrook_game_moves"], events.Select(e => e.Event));
        Assert.True(events[0].Properties.GetProperty("restored").GetBoolean());
        Assert.Equal(100, events[1].Properties.GetProperty("score").GetDouble());
        Assert.Equal(42, events[2].Properties.GetProperty("moves").GetDouble());

        // The reward video closes itself headless once watched, and the move is taken back.
        GameFixture.Click("Numbrook/GameOverPanel/Card/UndoLast");
        TestHost.StepUntil(() => game.Game.ToastShown == "Your last move was taken back.");
        // The whole state can be compared, best included, because the move scored nothing and so
        // left the best at 100.
        Assert.Equal(before, game.Game.State);
        Assert.False(GameFixture.IsOpen("GameOverPanel"));
    }

    [Fact]
    public void AGameThatEndedInAnEarlierLaunchIsStillOverAndNotReportedAgain()
    {
        // A full board without equal neighbours: the game is over as soon as it is loaded, which
        // must open the panel but send no second game-over event.
        GameFixture.WriteSave("""{"board":[2,4,2,4, 4,2,4,2, 2,4,2,4, 4,2,4,2],"score":60,"best":90,"moves":30}""");

        game.Relaunch(quitCleanly: false);

        Assert.True(GameFixture.IsOpen("GameOverPanel"));
        Assert.DoesNotContain(game.Events("numbrook_"), e => e.Event == "numbrook_game_over");
        GameFixture.Click("Numbrook/GameOverPanel/Card/TryAgain");
        Assert.False(GameFixture.IsOpen("GameOverPanel"));
        Assert.Equal((0, 90), (game.Game.State.Score, game.Game.State.Best));
    }

    [Fact]
    public void UndoWithNoMoveToTakeBackSaysSoAndTheToastHidesItself()
    {
        // A new game has nothing to undo, so the button answers with a toast and opens no video.
        GameFixture.Click("Numbrook/Undo");
        Assert.Equal("There is no move to take back yet.", game.Game.ToastShown);

        // Eleven frames are enough for the toast to run out by itself.
        TestHost.Step(11);
        Assert.Null(game.Game.ToastShown);
    }

    [Fact]
    public void TheSettingsOpenThePrivacyPageAndShowTheFrameRateOnScreen()
    {
        GameFixture.Click("Numbrook/Settings");
        GameFixture.Click("Numbrook/SettingsPanel/Card/FrameRate");
        Assert.NotNull(SceneObject.FindComponent<FPSTest>());
        var label = Assert.Single(Gui.Labels);
        Assert.StartsWith("FPS: ", label.Text);
        Assert.True(label.Rect.X > 0 && label.Rect.X + 120 <= 480, "the read-out is on the 480-pixel screen");

        GameFixture.Click("Numbrook/SettingsPanel/Card/FrameRate");
        // One more frame lets the read-out's removal take effect before the component and its
        // label are looked for.
        TestHost.Step();
        Assert.Null(SceneObject.FindComponent<FPSTest>());
        Assert.Empty(Gui.Labels);

        GameFixture.Click("Numbrook/SettingsPanel/Card/Privacy");
        Assert.Contains(NumbrookGame.PrivacyUrl, game.Host.OpenedUrls);
    }

    [Fact]
    public void AboutShowsTheContentVersionAndThePlayersAnalyticsId()
    {
        GameFixture.Click("Numbrook/About");

        Assert.Equal("Content version " + GameStartByHotFix.ContentVersion, SceneObject.Find("Numbrook/AboutPanel/Card/Version")!.GetComponent<Text>()!.Value);
        Assert.Equal(QVSDK.getTGADistinctID(), SceneObject.Find("Numbrook/AboutPanel/Card/PlayerId")!.GetComponent<Text>()!.Value);
        // This label lies outside the About panel and starts in lower case, unlike the line in the
        // panel.
        Assert.Equal("content version " + GameStartByHotFix.ContentVersion, SceneObject.Find("GameContentVersion")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void BackClosesADialogAndTwiceOnTheBoardLeavesTheGame()
    {
        GameFixture.Click("Numbrook/About");
        game.Press(Key.Escape);
        Assert.False(GameFixture.IsOpen("AboutPanel"));
        Assert.False(Application.IsQuitting);

        // With no dialog open, the first Escape only shows the hint. The second follows within a
        // few frames, while the first still counts, and quits.
        game.Press(Key.Escape);
        Assert.Equal("Press back again to leave.", game.Game.ToastShown);
        game.Press(Key.Escape);
        Assert.True(Application.IsQuitting);
    }
}
