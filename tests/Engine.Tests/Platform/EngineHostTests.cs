/*
 * Checks that starting a second host in the same process leaves nothing of the first behind in the
 * engine's static state. Each test starts the first host, fills that state, starts the second and
 * looks for leftovers. The first test covers log hooks, device classes, scene objects, tasks,
 * settings, scenes and time; the second covers the default font, its listeners and pending glyph
 * requests.
 */
using System.Collections;
using Engine.Android;
using Engine.Tests.UI;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Platform;

public sealed class EngineHostTests : IDisposable
{
    /// <summary>
    /// Both hosts exist before a test begins, so the Start calls in the test decide which run is
    /// current.
    /// </summary>
    private readonly TestHost first = new();
    private readonly TestHost second = new();

    public void Dispose()
    {
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void ASecondHostSeesNothingOfTheFirst()
    {
        first.Start();
        var hooked = new List<string>();
        Log.MessageReceivedThreaded += (message, _, _) => hooked.Add(message);
        AndroidBridge.Register("com.example.Probe", new ReflectedDeviceClass("com.example.Probe", new Probe()));
        // Proves that the registration works in the first run; otherwise the refusal after the
        // switch would show nothing.
        Assert.Equal("probe", new AndroidJavaClass("com.example.Probe").CallStatic<string>("Name"));
        var holder = new SceneObject("first-run").AddComponent<Holder>();
        holder.StartTask(Forever(holder));
        StoredSettings.SetString("first", "yes");
        SceneManager.Register("FirstScene", () => { });
        Time.TimeScale = 0.5f;
        TestHost.Step(3);
        // Taken just before the switch and compared again at the end: a task still driven by the
        // second run's frames would raise it.
        var stepsOfFirstRun = holder.Steps;

        second.Start();
        Log.Info("second run");

        Assert.Null(SceneObject.Find("first-run"));
        // References held from the first run stay usable as objects but report themselves as no
        // longer alive.
        Assert.False(holder.IsAlive);
        Assert.False(holder.SceneObject.IsAlive);
        Assert.Null(SceneObject.FindComponent<Holder>());
        Assert.False(StoredSettings.HasKey("first"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("FirstScene"));
        var refused = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Probe").CallStatic<string>("Name"));
        Assert.Contains("ClassNotFoundException", refused.Message);
        // The first run had counted three frames and halved the time scale, so both values show a
        // real reset.
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(Canvas.Graphics);
        // The hook was never removed by hand; starting the second host has to detach it.
        Assert.DoesNotContain("second run", hooked);

        TestHost.Step(2);
        Assert.Equal(stepsOfFirstRun, holder.Steps);
    }

    [Fact]
    public void ASecondHostSharesNoDefaultFontTextureListenerOrGlyphRequest()
    {
        using var font = TestFonts.DejaVu();
        first.Start();
        var heardInFirst = new List<Font>();
        Font.TextureRebuilt += heardInFirst.Add;
        Font.Default = font;
        var asked = new SceneObject("first-text").AddComponent<Text>();
        asked.Value = "abc";
        // Reading the layout confirms that the text took the default font. No frame is stepped in
        // the first run, so its glyphs are still outstanding when the second host starts.
        Assert.Same(font, asked.Layout.Font);

        second.Start();
        var heardInSecond = new List<Font>();
        Font.TextureRebuilt += heardInSecond.Add;
        TestHost.Step();

        Assert.Null(Font.Default);
        // Had the request for "abc" survived, the step above would have put those glyphs into the
        // atlas.
        Assert.Empty(font.Atlas.Codepoints);
        Assert.Empty(heardInSecond);

        var shown = new SceneObject("second-text").AddComponent<Text>();
        // The default is gone, so the font has to be set on the text itself.
        shown.Font = font;
        shown.Value = "x";
        TestHost.Step();

        // One rebuild, heard only by the listener added in the second run.
        Assert.Equal([font], heardInSecond);
        Assert.Empty(heardInFirst);
        // Only the second run's glyph is there; a, b and c never reached the atlas.
        Assert.Equal(['x'], font.Atlas.Codepoints.Select(c => (char)c));
    }

    private static IEnumerator Forever(Holder holder)
    {
        while (true)
        {
            holder.Count();
            yield return null;
        }
    }

    private sealed class Probe
    {
        public string Name() => "probe";
    }

    private sealed class Holder : Component
    {
        public int Steps { get; private set; }

        public void Count() => Steps++;
    }
}
