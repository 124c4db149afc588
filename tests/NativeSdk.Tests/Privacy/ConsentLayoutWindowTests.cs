/*
 * Draws the consent dialog in a real window for each launch language and checks its layout by
 * geometry and by pixels. ConsentGame opens the dialog after the frame rate label is on screen;
 * the canvas is then searched for the dialog's texts and buttons. Texts must stay in their
 * rectangles and controls must not overlap each other or the label. At the end one switch is
 * clicked with real pointer input and its track colour is compared before and after.
 */
using Engine;
using Engine.UI;
using NativeSdk.Privacy;
using NativeSdk.Tests.Support;
using Raylib_cs;
using TestSupport;
using Xunit.Abstractions;

namespace NativeSdk.Tests.Privacy;

/// <summary>The consent dialog on the Player's screen, under the game's frame rate read-out, in the window.</summary>
public sealed class ConsentLayoutWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int ScreenWidth = 480;
    private const int ScreenHeight = 800;

    /// <summary>
    /// Gui.Scale is static, so the value set by the test would otherwise stay in force for later
    /// ones.
    /// </summary>
    public void Dispose()
    {
        Gui.Scale = 1;
        QUORVEX.ShellState.Reset();
    }

    /// <summary>Every language of the launch screen; Russian's labels are the longest, Japanese and Chinese break between any two characters.</summary>
    [WindowTheory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Russian)]
    [InlineData(SystemLanguage.German)]
    [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.Portuguese)]
    [InlineData(SystemLanguage.Spanish)]
    [InlineData(SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.Korean)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    public void EveryLabelFitsItsControlAndNoControlLiesUnderTheFrameRate(SystemLanguage language)
    {
        using var device = new DeviceWindow(ScreenWidth, ScreenHeight, language);
        Gui.Scale = 0.4f;
        new SceneObject("FrameRate").AddComponent<FPSTest>();
        // The frame rate component needs a frame of its own before the dialog comes up.
        device.Frames(1);
        new SceneObject("Game").AddComponent<ConsentGame>();
        device.Frames(2);
        var shot = KeptScreenshots.Keep(device.Capture($"consent-dialog-{language}"), output);

        var dialog = SceneObject.Find(ConsentDialog.Name)!;
        var shown = Canvas.Graphics.Where(g => g.SceneObject.IsWithin(dialog)).ToList();
        // The card is a Button as well, but it is the panel behind the others and would overlap
        // all of them.
        var controls = shown.OfType<Button>().Where(b => b.SceneObject.Name != "card").ToList();
        var frameRate = Assert.Single(Gui.Labels).Rect;
        Assert.All(controls, c => Assert.False(Overlap(c.Rect, frameRate), $"{c.SceneObject.Name} lies under the frame rate"));

        var labels = shown.OfType<Text>().ToList();
        Assert.All(labels, l => Assert.True(Inside(l.Layout.Bounds, l.Rect), $"\"{l.Value}\" leaves its place"));
        Assert.All(labels, l => Assert.True(l.FontSize >= 12, $"\"{l.Value}\" is set in {l.FontSize} px"));
        // Only direct children of "choices" and of the dialog count as rows. Knobs and switches
        // lie deeper, on top of their row, and would be reported as overlaps.
        var rows = controls.Where(c => c.SceneObject.Parent?.Name == "choices").Select(c => c.Rect).Concat(controls.Where(c => c.SceneObject.Parent == dialog).Select(c => c.Rect)).ToList();
        // Ten purposes and precise location, the three answer buttons, and the close button.
        Assert.Equal(11 + 3 + 1, rows.Count);
        // Skip(i + 1) pairs each row only with later ones, so none meets itself and no pair comes
        // twice: 15 rows give 105 pairs.
        Assert.All(rows.SelectMany((a, i) => rows.Skip(i + 1).Select(b => (a, b))), p => Assert.False(Overlap(p.a, p.b), $"{p.a} overlaps {p.b}"));

        // A real switch: the knob slides over and the track turns green.
        var knob = SceneObject.Find($"{ConsentDialog.Name}/choices/purpose 3/knob")!.GetComponent<Button>()!;
        var track = SceneObject.Find($"{ConsentDialog.Name}/choices/purpose 3/switch")!.GetComponent<Button>()!;
        var offAt = knob.Rect.X;
        // While the switch is off the knob rests at the left, so the track is sampled 5 px from
        // its right end; once it is on, the sample moves to the left end.
        AssertPixel(shot, track.Rect.Right - 5, track.Rect.Y + (track.Rect.Height / 2), new Color(95, 105, 120, 255));
        using var input = new XTestInput();
        device.ClickOn(input, $"{ConsentDialog.Name}/choices/purpose 3");
        var onShot = KeptScreenshots.Keep(device.Capture($"consent-dialog-{language}-on"), output);
        Assert.True(knob.Rect.X > offAt);
        AssertPixel(onShot, track.Rect.X + 5, track.Rect.Y + (track.Rect.Height / 2), new Color(46, 160, 90, 255));
    }

    /// <summary>
    /// Strict comparisons let neighbours touch: a row ending at 10 and one starting at 10 do not
    /// overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the text layout.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    private static void AssertPixel(string shot, float x, float y, Color colour) => DeviceWindow.AssertColour(shot, new System.Numerics.Vector2(x, y), colour);
}
