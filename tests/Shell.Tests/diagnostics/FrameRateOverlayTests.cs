/*
 * Checks the FPSTest overlay: the frame rate it asks for on creation and the label it draws. The
 * label tests add the component to a fresh host, step frames of a chosen length and read
 * Gui.Labels, parsing or formatting numbers in the current culture as the label does.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using TestSupport;

namespace Shell.Tests.Diagnostics;

public sealed class FrameRateOverlayTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void CreationAimsAtOneHundredFramesASecondBeforeAnyFrameIsShown()
    {
        // Without this, a default of 100 would let the test pass with no work by the component.
        Assert.NotEqual(100, Time.TargetFrameRate);

        new SceneObject("FPS").AddComponent<FPSTest>();

        Assert.Equal(100, Time.TargetFrameRate);
    }

    [Fact]
    public void BeforeTheFirstMeasurementTheLabelShowsZeroInItsPlaceAndSize()
    {
        new SceneObject("FPS").AddComponent<FPSTest>();

        TestHost.Step(1, 0.02f);

        var label = Assert.Single(Gui.Labels);
        Assert.Equal("FPS: " + 0f.ToString("F1", CultureInfo.CurrentCulture), label.Text);
        Assert.Equal(new Rect(800, 160, 400, 120), label.Rect);
        Assert.Equal(40, label.FontSize);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(30)]
    [InlineData(60)]
    public void AtASteadyFrameRateTheLabelShowsIt(int framesPerSecond)
    {
        new SceneObject("FPS").AddComponent<FPSTest>();

        // Twenty frames last a third of a second at 60 and two thirds at 30, time enough for a
        // measurement to replace the initial zero.
        TestHost.Step(20, 1f / framesPerSecond);

        var text = Assert.Single(Gui.Labels).Text;
        Assert.StartsWith("FPS: ", text, StringComparison.Ordinal);
        Assert.Equal(framesPerSecond, float.Parse(text["FPS: ".Length..], CultureInfo.CurrentCulture), 0.5f);
    }

    [Fact]
    public void TheRateFollowsTheRealClockNotTheScaledOne()
    {
        new SceneObject("FPS").AddComponent<FPSTest>();
        Time.TimeScale = 0.25f;

        // At a quarter of the speed a frame's scaled time is 0.005 s, which would read as 200
        // instead of 50.
        TestHost.Step(20, 0.02f);

        Assert.Equal(50, float.Parse(Gui.Labels[0].Text["FPS: ".Length..], CultureInfo.CurrentCulture), 0.5f);
    }

    [Fact]
    public void TheRateIsShownWithOneDecimal()
    {
        new SceneObject("FPS").AddComponent<FPSTest>();

        TestHost.Step(20, 0.03f);

        // 1 / 0.03 is 33.33, shown as 33.3.
        Assert.Equal("FPS: " + 33.3f.ToString("F1", CultureInfo.CurrentCulture), Gui.Labels[0].Text);
    }
}
