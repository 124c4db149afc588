/*
 * Steps a TextRebuild tracker frame by frame and checks which fonts it rebuilds, in which frame
 * and in what order. StartTracker uses up one frame and then puts RebuildSpy in place of the real
 * rebuild, so the expected frame numbers count from there. A text made by AddText makes its font
 * report a changed texture in the next frame, and the tracker answers one frame later. The spy's
 * call list is static and is emptied at each attach.
 */
using System.Reflection;
using Engine.Desktop.Fonts;
using Engine.UI;
using TestSupport;

namespace Engine.Desktop.Tests.Diagnostics;

/// <summary>The font rebuild tracker on the desktop backend's own dynamic fonts, stepped headless.</summary>
public sealed class TextRebuildTests : IDisposable
{
    private const string Refused = "There is only one DynamicFontTextureRebuildTracker instance allowed!";

    private readonly TestHost host = new();
    private readonly Font latin;
    private readonly Font cjk;

    public TextRebuildTests()
    {
        latin = SystemFonts.Load(SystemLanguage.English)!;
        // The font in the English chain that serves '鑫', so one text can make a fallback report
        // instead of the head.
        cjk = Chain(latin).First(f => f.HasGlyph('鑫'));
    }

    public void Dispose()
    {
        // The chain is copied first because Chain is lazy and would otherwise read Fallback from a
        // font already disposed.
        foreach (var font in Chain(latin).ToArray())
        {
            font.Dispose();
        }

        host.Dispose();
    }

    [Fact]
    public void TwoReportsForAFontBeforeALatePassGiveOneRebuildThatLaysItsTextsOutAgain()
    {
        var tracker = StartTracker();
        var text = AddText("Hello");
        TestHost.Step();
        var before = text.Layout;

        // Frame 2 has already brought a report from the text itself; this second one must merge
        // with it into the single rebuild of frame 3.
        tracker.OnFontTextureRebuilt(latin);
        TestHost.Step();
        TestHost.Step();

        Assert.Equal([(latin, 3L)], RebuildSpy.Calls);
        Assert.NotSame(before, text.Layout);
    }

    [Fact]
    public void FontsAreRebuiltInTheOrderTheyWereFirstReported()
    {
        var tracker = StartTracker();
        AddText("鑫");
        TestHost.Step();
        AddText("Hello");
        TestHost.Step();
        TestHost.Step();

        // Latin is reported first this time, yet cjk is expected first in frame 5, because it was
        // the first to be reported at all, in frame 2.
        tracker.OnFontTextureRebuilt(latin);
        tracker.OnFontTextureRebuilt(cjk);
        TestHost.Step();

        Assert.Equal([(cjk, 3L), (latin, 4L), (cjk, 5L), (latin, 5L)], RebuildSpy.Calls);
    }

    [Fact]
    public void AFailedRebuildIsLoggedAndTriedAgainInTheNextFrame()
    {
        using var log = new LogCapture();
        StartTracker();
        AddText("Hello");
        // The spy notes the call before it throws, so the failure in frame 3 and the retry in
        // frame 4 both show up in Calls.
        RebuildSpy.FailNext = new InvalidOperationException("layout broke");
        TestHost.Step(3);

        Assert.Equal([(latin, 3L), (latin, 4L)], RebuildSpy.Calls);
        Assert.Equal(["System.InvalidOperationException: layout broke"], log.Messages(LogType.Exception));
    }

    [Fact]
    public void AReportForAnUnloadedFontWarnsAndRebuildsNothing()
    {
        using var log = new LogCapture();
        var tracker = StartTracker();
        var gone = SystemFonts.Load(SystemLanguage.German)!;
        gone.Dispose();

        tracker.OnFontTextureRebuilt(gone);
        TestHost.Step();

        Assert.Empty(RebuildSpy.Calls);
        Assert.Contains("You need a actual font to validate!", log.Messages(LogType.Warning));
    }

    [Fact]
    public void ASecondTrackerIsRefusedAndItsObjectDestroyedWhileTheFirstStaysInCharge()
    {
        StartTracker();
        using var log = new LogCapture();

        var second = new SceneObject("second").AddComponent<TextRebuild>();
        Assert.Equal([Refused], log.Messages(LogType.Error));
        // The refusal is logged at once, but the object goes only during a later step.
        Assert.True(second.SceneObject.IsAlive);
        AddText("Hello");
        TestHost.Step(2);

        Assert.False(second.SceneObject.IsAlive);
        Assert.Equal([(latin, 3L)], RebuildSpy.Calls);
    }

    [Fact]
    public void ANewTrackerRegistersOnceTheFirstIsDestroyed()
    {
        var first = StartTracker();
        SceneObject.Destroy(first.SceneObject);
        // This frame completes the destruction. It is frame 2, the new tracker starts in 3, the
        // text reports in 4 and the rebuild falls in 5.
        TestHost.Step();
        using var log = new LogCapture();

        var next = StartTracker();
        AddText("Hello");
        TestHost.Step(2);

        Assert.DoesNotContain(Refused, log.Messages(LogType.Error));
        Assert.Equal([(latin, 5L)], RebuildSpy.Calls);
        Assert.True(next.IsAlive);
    }

    [Fact]
    public void ATrackerOfAnEndedRunHearsNoRebuildOfTheNextRun()
    {
        var ended = StartTracker();
        // Starting the host again begins a new run with its frame count reset, hence frame 3 below
        // and not 4.
        host.Start();

        StartTracker();
        AddText("Hello");
        TestHost.Step(2);

        Assert.Equal([(latin, 3L)], RebuildSpy.Calls);
        // Read by reflection: the old tracker's own list shows whether it still received reports.
        var heard = (System.Collections.ICollection)typeof(TextRebuild).GetField("m_FontUpdateList", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(ended)!;
        Assert.Empty(heard);
    }

    /// <summary>
    /// Walks from the head along Fallback until it is null, so the head comes first.
    /// </summary>
    private static IEnumerable<Font> Chain(Font head)
    {
        for (var f = head; f is not null; f = f.Fallback)
        {
            yield return f;
        }
    }

    /// <summary>A tracker on its own object, started by one frame, with the spy in place of the real rebuild.</summary>
    private static TextRebuild StartTracker()
    {
        var tracker = new SceneObject("TextRebuild").AddComponent<TextRebuild>();
        TestHost.Step();
        RebuildSpy.Attach(tracker);
        return tracker;
    }

    private Text AddText(string value)
    {
        var text = new SceneObject("text: " + value).AddComponent<Text>();
        text.Font = latin;
        text.Rect = new Rect(0, 0, 400, 80);
        text.Value = value;
        return text;
    }
}
