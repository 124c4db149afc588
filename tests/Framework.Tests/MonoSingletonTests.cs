/*
 * Checks the life of a MonoSingleton component: creation on first request, survival of scene
 * loads, removal of duplicates, replacement after destruction and a failing Init. Two small nested
 * components serve as subjects, and Probe counts its Init calls in a static field. Since that
 * count and the instance outlive a single test, the constructor resets the one and Dispose
 * destroys the other. Tests step the host after a destroy or a scene load before they look at the
 * outcome.
 */
using Engine;
using GameFrameWork;
using TestSupport;

namespace Framework.Tests;

public sealed class MonoSingletonTests : IDisposable
{
    private readonly TestHost host = new();

    public MonoSingletonTests() => Probe.Reset();

    public void Dispose()
    {
        // The instance is kept across scene loads, so it has to be destroyed explicitly, and the
        // step must come while the host still exists.
        if (SceneObject.FindComponent<Probe>() is { } probe)
        {
            SceneObject.Destroy(probe.SceneObject);
        }

        TestHost.Step();
        host.Dispose();
    }

    [Fact]
    public void TheInstanceLivesOnItsOwnObjectAcrossSceneLoadsWithInitRunBeforeItIsHandedOut()
    {
        var first = Probe.GetInstance();
        SceneManager.Register("next", () => _ = new SceneObject("level"));
        SceneManager.LoadScene("next");
        TestHost.Step();

        Assert.True(first.InitRanBeforeHandOut);
        Assert.Same(first, Probe.Instance);
        Assert.True(first.IsAlive);
        Assert.Equal("Probe", first.SceneObject.Name);
        Assert.True(first.SceneObject.KeptAcrossSceneLoads);
        Assert.Equal(1, Probe.Inits);
    }

    [Fact]
    public void ADuplicateComponentIsDestroyedAndTheFirstStays()
    {
        var first = Probe.GetInstance();
        // A second component placed by hand, as a scene might hold one; the count staying at 1
        // shows that its Init did not run.
        var duplicate = new SceneObject("placed").AddComponent<Probe>();
        TestHost.Step();

        Assert.False(duplicate.IsAlive);
        Assert.Same(first, Probe.Instance);
        Assert.Equal(1, Probe.Inits);
    }

    [Fact]
    public void ADestroyedInstanceIsReplacedByANewOne()
    {
        var first = Probe.GetInstance();
        SceneObject.Destroy(first.SceneObject);
        TestHost.Step();
        var second = Probe.GetInstance();

        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        // One Init for the destroyed instance and one for its replacement.
        Assert.Equal(2, Probe.Inits);
    }

    [Fact]
    public void AnInstanceWhoseInitFailedIsNotHandedOut()
    {
        using var log = new LogCapture();
        Assert.Throws<InvalidOperationException>(() => FailingInit.GetInstance());
        TestHost.Step();

        // The caller gets the exception, and the object made for the failed component must not
        // remain in the scene.
        Assert.Null(SceneObject.Find("FailingInit"));
        Assert.Contains(log.Messages(LogType.Exception), m => m.Contains("no service address", StringComparison.Ordinal));
    }

    private sealed class Probe : MonoSingleton<Probe>
    {
        public static int Inits { get; private set; }

        public bool InitRanBeforeHandOut { get; private set; }

        public static void Reset() => Inits = 0;

        protected override void Init()
        {
            Inits++;
            InitRanBeforeHandOut = true;
        }
    }

    /// <summary>
    /// Separate from Probe, so its failure leaves Probe's instance and count alone.
    /// </summary>
    private sealed class FailingInit : MonoSingleton<FailingInit>
    {
        protected override void Init() => throw new InvalidOperationException("no service address");
    }
}
