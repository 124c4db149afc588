/*
 * Checks the immediate-mode labels: components call Gui.Label from OnGui, and the outcome is read
 * from Gui.Labels after the pass. TestHost.Step includes such a pass, and FrameLoop.RunGuiPass
 * runs one by itself. LabelDrawer draws correctly from OnGui, while UpdateLabeller calls from
 * OnUpdate to provoke the refusal.
 */
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class GuiTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void LabelIsRecordedInTheGuiPassWithTheStyleOfThatMoment()
    {
        using var font = TestFonts.DejaVu();
        var drawer = new SceneObject("fps").AddComponent<LabelDrawer>();
        drawer.Style.FontSize = 40;
        drawer.Style.Font = font;

        TestHost.Step();
        // Changed after the pass to show that the label took its size at the call: it must still
        // say 40, although it was drawn from this same style object.
        drawer.Style.FontSize = 12;

        var label = Assert.Single(Gui.Labels);
        Assert.Equal(new Rect(800, 160, 400, 120), label.Rect);
        Assert.Equal("FPS: 0", label.Text);
        Assert.Equal(40, label.FontSize);
        Assert.Same(font, label.Font);
        Assert.Equal("FPS:0", string.Concat(label.Layout.Glyphs.Select(g => (char)g.Codepoint)));
        Assert.Equal(800, label.Layout.Glyphs[0].X, 3);
    }

    [Fact]
    public void ScaleBringsAReferenceScreensLabelOntoThisScreen()
    {
        var drawer = new SceneObject("fps").AddComponent<LabelDrawer>();
        drawer.Style.FontSize = 40;
        // The factor is about 0.444, so font size 40 becomes 17.8 and is rounded to 18. The
        // rectangle is scaled without rounding: x goes from 800 to about 355.6.
        Gui.Scale = 480f / 1080f;

        TestHost.Step();

        var label = Assert.Single(Gui.Labels);
        Assert.Equal(new Rect(800 * Gui.Scale, 160 * Gui.Scale, 400 * Gui.Scale, 120 * Gui.Scale), label.Rect);
        Assert.Equal(18, label.FontSize);
        Assert.Throws<ArgumentOutOfRangeException>(() => Gui.Scale = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => Gui.Scale = float.PositiveInfinity);
    }

    [Fact]
    public void EveryPassReplacesTheLabelsOfTheLastOne()
    {
        var drawer = new SceneObject("fps").AddComponent<LabelDrawer>();
        TestHost.Step();

        // A second pass without a new frame: OnGui has now run twice, yet one label remains,
        // because a pass starts from an empty list.
        FrameLoop.RunGuiPass();
        Assert.Single(Gui.Labels);
        Assert.Equal(2, drawer.Passes);

        drawer.SceneObject.SetActive(false);
        TestHost.Step();
        Assert.Empty(Gui.Labels);
    }

    [Fact]
    public void LabelOutsideTheGuiPassIsRefused()
    {
        using var log = new LogCapture();
        new SceneObject("early").AddComponent<UpdateLabeller>();

        // The exception from OnUpdate does not leave Step but ends up in the log. The direct call
        // below, also outside a pass, throws to its caller.
        TestHost.Step();

        Assert.Throws<InvalidOperationException>(() => Gui.Label(new Rect(0, 0, 10, 10), "x", new GuiStyle()));
        Assert.Contains(log.Messages(LogType.Exception), m => m.Contains("GUI pass", StringComparison.Ordinal));
        Assert.Empty(Gui.Labels);
    }

    private sealed class LabelDrawer : Component
    {
        public GuiStyle Style { get; } = new();

        /// <summary>
        /// Shows that the second pass really called OnGui, which the unchanged number of labels
        /// could not prove.
        /// </summary>
        public int Passes { get; private set; }

        protected override void OnGui()
        {
            Passes++;
            Gui.Label(new Rect(800, 160, 400, 120), "FPS: 0", Style);
        }
    }

    private sealed class UpdateLabeller : Component
    {
        protected override void OnUpdate() => Gui.Label(new Rect(0, 0, 10, 10), "x", new GuiStyle());
    }
}
