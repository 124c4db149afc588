/*
 * Joins the game model to the screen, the store and the device SDK. OnStart builds the views,
 * loads the saved game and registers the device callbacks; after that OnUpdate turns input into
 * moves. A move changes the model and is saved at once, while the screen slides the old tiles and
 * shows the new one from a queued call. Code that changes the game therefore calls Settle first,
 * so that the screen catches up and no late call draws on a newer board. Taking a move back spans
 * two steps: the button starts a reward video, and the model steps back only when the video's
 * callback arrives.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Numbrook.Model;
using Numbrook.Texts;
using Numbrook.View;
using PrivacyWebViewTools;
using QUORVEX.QVSDKFramework;
using QUORVEX.Tools.Wrapper;

namespace Numbrook.Play;

/// <summary>
/// The game on screen: reads the moves, plays them on the model, animates them, keeps the game, and serves the
/// buttons, the dialogs and the device's answers (reward video, consent).
/// </summary>
internal sealed class NumbrookGame : Component
{
    public const string UndoVideoUnit = "numbrook-undo";
    public const string PrivacyUrl = "https://numbrook.example/privacy";

    private readonly Random random = new();
    private GameTexts texts = null!;
    private Game game = null!;
    private GameStore store = null!;
    private BoardView board = null!;
    private Hud hud = null!;
    private Toast toast = null!;
    private SettingsPanel settings = null!;
    private AboutPanel about = null!;
    private GameOverPanel gameOver = null!;
    private MoveInput input = null!;
    private FPSTest? frameRate;
    private int frameRateBefore;
    /// <summary>
    /// Id of the queued call that will show the last move's new tile; 0 stands for none pending.
    /// While it is set, the model already holds a tile the screen lacks.
    /// </summary>
    private int spawnId;
    private bool leaveArmed;
    /// <summary>
    /// Keeps the end of one game from being reported twice; cleared when a move is taken back or a
    /// new game starts, so the next end counts again.
    /// </summary>
    private bool overReported;

    public string ContentVersion { get; set; } = "?";

    /// <summary>The game as it stands; the screen may still be animating the last move.</summary>
    public GameState State => game.State;

    public string? ToastShown => toast.Shown;

    protected override void OnStart()
    {
        var root = SceneObject;
        texts = GameTexts.For(Application.SystemLanguage);
        board = Widgets.Child(root, "Board").AddComponent<BoardView>();
        board.Build(ContentVersion);
        // The settings panel is opened through a lambda because its field is still null here; the
        // lambda reads it only when the button is pressed.
        hud = new Hud(root, texts, new Hud.Actions(NewGame, Undo, () => settings.Open(), OpenAbout));
        Widgets.Label(root, "Hint", new Rect(24, 708, 432, 28), texts[GameText.MoveHint], 16, Palette.Caption);
        gameOver = new GameOverPanel(root, texts, NewGame, Undo);
        settings = new SettingsPanel(root, texts, new SettingsPanel.Actions(OpenPrivacyPage, OpenConsent, ToggleFrameRate));
        about = new AboutPanel(root, texts, ContentVersion);

        // Last, so a message shows over an open dialog.
        toast = new Toast(root);
        input = new MoveInput(BoardLayout.Area);

        store = GameStore.Open();
        game = new Game(store.Load(random, out var restored), random);
        Log.Info((restored ? "Numbrook: game restored " : "Numbrook: new game ") + Describe(State));
        Show();
        store.Save(State);
        GameAnalytics.Started(ContentVersion, restored);

        // A game that ended in an earlier launch was reported then; it is still over.
        overReported = State.IsOver;
        // Opens the game-over panel for a restored game without a move left; the flag set just
        // before keeps the events from being sent again.
        CheckOver();

        DeviceCalls.Try("reward videos", () =>
        {
            QVSDK.initRewardVideo([UndoVideoUnit], 1);
            QVSDK.setRewardVedioCallBack(root.Path, OnUndoVideoFinished, OnUndoVideoInterrupted);
        });
        DeviceCalls.Try("the consent dialog", () => QVSDK.setShowGDPRDialogCallBack_android(root.Path, nameof(OnConsentAnswered)));
    }

    protected override void OnUpdate()
    {
        // A panel of the device's (an ad, the privacy page) over the board has the input; its back key is its own.
        if (DevicePanelInFront())
        {
            input.Reset();
            return;
        }

        // Read before the check for open dialogs, as this key is what closes them.
        if (Keyboard.WasPressed(Key.Escape))
        {
            Back();
        }

        if (settings.IsOpen || about.IsOpen || gameOver.IsOpen)
        {
            // Without the reset, a drag begun before the dialog opened could finish as a move
            // after it closes.
            input.Reset();
            return;
        }

        foreach (var direction in input.Read())
        {
            // One frame may bring several moves; each Play settles the one before it, and a move
            // that changes nothing is passed over.
            Play(direction);
        }
    }

    protected override void OnQuit()
    {
        store.Save(State);
        // Save only hands the game to the store; the flush writes it out before the process ends.
        store.Flush();
        Log.Info("Numbrook: game left " + Describe(State));
    }

    /// <summary>The reward video was watched: the last move is taken back.</summary>
    public void OnUndoVideoFinished(string tag)
    {
        Settle();
        // Fails when there is nothing to go back to, for instance when a new game began before
        // this callback came; the board then stays as it is.
        if (!game.Undo())
        {
            return;
        }

        gameOver.Close();
        overReported = false;
        Show();
        store.Save(State);
        toast.Show(texts[GameText.MoveTakenBack]);
    }

    public void OnUndoVideoInterrupted(string tag) => toast.Show(texts[GameText.WatchToTheEnd]);

    /// <summary>The consent dialog was answered; the choice is reported from the stored consent string.</summary>
    public void OnConsentAnswered(string message)
    {
        DeviceCalls.Try("consent reporting", () => GDPRTcfTools.GetInstance().HandleGDPRAbout());
        toast.Show(texts[GameText.PrivacyChoicesSaved]);
    }

    private void Play(Direction direction)
    {
        Settle();
        // Taken before the model plays, since game.Play replaces State; the slide and the 2048
        // check both need the old board.
        var before = State.Board;
        var move = game.Play(direction, out var spawned);
        if (move is null)
        {
            return;
        }

        board.Slide(before, move);
        var value = State.Board[spawned];
        // The value is read now and captured, so the queued call draws this move's tile once the
        // slide has had its time.
        spawnId = QVSDKLoom.Instance.QueueOnMainThread(() => Spawned(spawned, value), BoardView.SlideSeconds);
        hud.Show(State.Score, State.Best);
        store.Save(State);
        // Only the first 2048 is announced: two 1024 tiles merging on a board whose largest is
        // 1024 show the toast, but with a 2048 already there the same merge is silent.
        if (move.MergedCells.Any(cell => move.Board[cell] == 2048) && before.LargestTileOnBoard < 2048)
        {
            toast.Show(texts[GameText.Reached2048]);
        }
    }

    /// <summary>The new tile of the last move appears: now, if the next move comes before its time.</summary>
    private void Settle()
    {
        if (spawnId != 0)
        {
            QVSDKLoom.Instance.CancelQueueOnMainThreadByID(spawnId);
            spawnId = 0;
            // Draws the whole board from the model, which already includes the new tile, in place
            // of the cancelled call; the end of the game must be checked here too, as that call
            // would have done it.
            board.Show(State.Board);
            CheckOver();
        }
    }

    private void Spawned(int cell, int value)
    {
        spawnId = 0;
        board.Appear(cell, value);
        CheckOver();
    }

    private void CheckOver()
    {
        if (!State.IsOver)
        {
            return;
        }

        gameOver.Open(State.Score);
        if (!overReported)
        {
            overReported = true;
            GameAnalytics.Over(State.Score, State.Board.LargestTileOnBoard);
            GameAnalytics.Ended(State.Moves, State.Score);
        }
    }

    private void NewGame()
    {
        Settle();
        // A game given up midway is reported here; one that is over has been through CheckOver,
        // and one without moves is not counted.
        if (State.Moves > 0 && !State.IsOver)
        {
            GameAnalytics.Ended(State.Moves, State.Score);
        }

        game.Restart();
        overReported = false;
        gameOver.Close();
        Show();
        store.Save(State);
        GameAnalytics.Started(ContentVersion, false);
    }

    private void Undo()
    {
        if (!game.CanUndo)
        {
            toast.Show(texts[GameText.NothingToTakeBack]);
        }
        else if (DeviceCalls.Try("reward videos", QVSDK.isCanShowRewardVideo, 0) == 1)
        {
            DeviceCalls.Try("reward videos", QVSDK.showRewardVideo);
        }
        else
        {
            toast.Show(texts[GameText.NoVideoReady]);
        }
    }

    private void OpenAbout() =>
        about.Open(DeviceCalls.Try("the analytics id", QVSDK.getTGADistinctID, null) is { Length: > 0 } id ? id : texts[GameText.UnknownPlayerId]);

    private void OpenPrivacyPage()
    {
        var gdpr = DeviceCalls.Try("the privacy region", QVSDK.isGDPRRegion, false);
        var language = Application.SystemLanguage.ToString();
        WebViewTools.GetInstance()?.OpenPrivacyWeb("privacy", gdpr ? "1" : "0", language, PrivacyUrl);
    }

    private void OpenConsent() => DeviceCalls.Try("the consent dialog", QVSDK.showCFSecond);

    private void ToggleFrameRate()
    {
        // IsAlive is checked as well as null, so a counter destroyed by other means is replaced
        // rather than destroyed again.
        if (frameRate is { IsAlive: true })
        {
            SceneObject.Destroy(frameRate.SceneObject);
            frameRate = null;
            Time.TargetFrameRate = frameRateBefore;
        }
        else
        {
            // Read before the counter is added, so that switching it off restores the rate from
            // before.
            frameRateBefore = Time.TargetFrameRate;
            frameRate = Widgets.Child(SceneObject, "FrameRate").AddComponent<FPSTest>();
        }

        settings.ShowFrameRate(frameRate is not null);
    }

    /// <summary>The phone's back key: closes the open dialog; on the board, twice in a row leaves the game.</summary>
    private void Back()
    {
        // The game-over panel is not closed by this key; with it open, the key goes on to the
        // leave steps below.
        if (settings.IsOpen || about.IsOpen)
        {
            settings.Close();
            about.Close();
        }
        else if (leaveArmed)
        {
            Application.Quit();
        }
        else
        {
            leaveArmed = true;
            toast.Show(texts[GameText.PressBackAgain]);
            // Disarms after the toast's time, so a second press counts only while the hint is
            // current.
            QVSDKLoom.Instance.QueueOnMainThread(() => leaveArmed = false, Toast.Seconds);
        }
    }

    private bool DevicePanelInFront()
    {
        // Tests the one point at the board's centre: a hit outside this object's tree means a
        // foreign panel, while the game's own dialogs lie within the tree and do not count.
        var board = BoardLayout.Area;
        var front = Canvas.HitTest(new System.Numerics.Vector2(board.X + (board.Width / 2), board.Y + (board.Height / 2)));
        return front is not null && !front.SceneObject.IsWithin(SceneObject);
    }

    private void Show()
    {
        board.Show(State.Board);
        hud.Show(State.Score, State.Best);
    }

    private static string Describe(GameState state) => string.Create(
        CultureInfo.InvariantCulture, $"at score {state.Score}, best {state.Best}, moves {state.Moves}, board {state.Board}");
}
