using System.Collections;
using Engine.Android;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Platform;

public sealed class EngineHostTests : IDisposable
{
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
        Assert.Equal("probe", new AndroidJavaClass("com.example.Probe").CallStatic<string>("Name"));
        var holder = new SceneObject("first-run").AddComponent<Holder>();
        holder.StartTask(Forever(holder));
        StoredSettings.SetString("first", "yes");
        SceneManager.Register("FirstScene", () => { });
        Time.TimeScale = 0.5f;
        TestHost.Step(3);
        var stepsOfFirstRun = holder.Steps;

        second.Start();
        Log.Info("second run");

        Assert.Null(SceneObject.Find("first-run"));
        Assert.False(holder.IsAlive);
        Assert.False(holder.SceneObject.IsAlive);
        Assert.Null(SceneObject.FindComponent<Holder>());
        Assert.False(StoredSettings.HasKey("first"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("FirstScene"));
        var refused = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Probe").CallStatic<string>("Name"));
        Assert.Contains("ClassNotFoundException", refused.Message);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(Canvas.Graphics);
        Assert.DoesNotContain("second run", hooked);

        TestHost.Step(2);
        Assert.Equal(stepsOfFirstRun, holder.Steps);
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
