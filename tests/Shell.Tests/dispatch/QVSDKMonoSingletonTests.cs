/*
 * Checks the life of singletons that are components in the scene: how the first access finds or
 * creates the instance, where it hangs, how duplicates are removed, and what destroying it leads
 * to. Instances are created under one shared root object, the holder, and an instance already in
 * the scene is used where it is. Several tests step a frame before asserting, because destruction
 * and scene loads show their results only then.
 */
using Engine;
using QUORVEX.QVSDKFramework;
using TestSupport;

namespace Shell.Tests.Dispatch;

public sealed class QVSDKMonoSingletonTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheFirstAccessHangsTheDispatcherUnderAHolderThatOutlivesSceneLoads()
    {
        SceneManager.Register("Next", () => new SceneObject("Level"));
        var loom = QVSDKLoom.Instance;

        var holder = Assert.Single(SceneObject.Roots);
        Assert.Equal("QVSDKMonoSingleton", holder.Name);
        Assert.Equal("QVSDKMonoSingleton/QVSDKLoom", loom.SceneObject.Path);
        Assert.Same(loom, QVSDKLoom.GetInstance());
        // The second access must add neither another holder nor another child.
        Assert.Single(SceneObject.Roots);
        Assert.Single(holder.Children);

        SceneManager.LoadScene("Next");
        TestHost.Step();
        Assert.True(loom.IsAlive);
        Assert.Same(loom, QVSDKLoom.Instance);
    }

    [Fact]
    public void AnotherSingletonReusesTheHolder()
    {
        var loom = QVSDKLoom.Instance;
        var beacon = Beacon.Instance;

        var holder = Assert.Single(SceneObject.Roots);
        Assert.Equal([loom.SceneObject, beacon.SceneObject], holder.Children);
        Assert.Equal("Beacon", beacon.SceneObject.Name);
    }

    [Fact]
    public void AComponentAlreadyInTheSceneIsTheInstanceAndNothingIsCreated()
    {
        var placed = new SceneObject("Placed").AddComponent<Beacon>();

        Assert.Same(placed, Beacon.Instance);
        // The placed object is the only root, so no holder was made, and it is itself kept across
        // scene loads.
        Assert.Equal([placed.SceneObject], SceneObject.Roots);
        Assert.True(placed.SceneObject.KeptAcrossSceneLoads);
    }

    [Fact]
    public void ADuplicateInALaterSceneRunsItsInitAndGoesAtTheEndOfThatFrame()
    {
        Beacon? duplicate = null;
        SceneObject? level = null;
        SceneManager.Register("Later", () =>
        {
            level = new SceneObject("Level");
            duplicate = new SceneObject("Beacon").AddComponent<Beacon>();
            // Hanging the duplicate under the level lets the test show that only the duplicate's
            // own object goes: the level stays alive and is not kept across loads.
            duplicate.SceneObject.SetParent(level);
        });
        var first = Beacon.Instance;
        TestHost.Step();

        SceneManager.LoadScene("Later");
        TestHost.Step();

        Assert.False(duplicate!.IsAlive);
        // The duplicate was set up once before it went, so an Init must tolerate running on an
        // instance that is about to be removed.
        Assert.Equal(1, duplicate.Inits);
        Assert.Same(first, Beacon.Instance);
        Assert.Equal(1, first.Inits);
        Assert.True(level!.IsAlive);
        Assert.False(level.KeptAcrossSceneLoads);
    }

    [Theory]
    [InlineData(nameof(Beacon.DestroyInstance))]
    [InlineData(nameof(Beacon.ClearDestroy))]
    public void AfterDestroyingTheInstanceTheNextAccessBuildsANewOne(string destroy)
    {
        var first = Beacon.Instance;
        TestHost.Step();

        (destroy == nameof(Beacon.DestroyInstance) ? (Action)Beacon.DestroyInstance : Beacon.ClearDestroy)();
        // The instance is forgotten at once, before any frame is stepped, so the access below
        // already builds the new one.
        Assert.False(Beacon.HasInstance());
        var next = Beacon.Instance;
        TestHost.Step();

        Assert.NotSame(first, next);
        Assert.False(first.IsAlive);
        Assert.True(Beacon.HasInstance());
        // The new instance is the holder's only child: the holder was reused and the old object is
        // gone from it.
        Assert.Equal([next.SceneObject], Assert.Single(SceneObject.Roots).Children);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroySelfForgetsTheInstanceSoTheNextAccessSearchesTheScenesAgain(bool onDuplicate)
    {
        var first = Beacon.Instance;
        TestHost.Step();
        var duplicate = new SceneObject("Duplicate").AddComponent<Beacon>();

        (onDuplicate ? duplicate : first).DestroySelf();
        Assert.False(Beacon.HasInstance());
        var next = Beacon.Instance;
        TestHost.Step();

        // After the duplicate's call, the search finds the first instance again. After the first's
        // own call, the result is neither of the two: it differs from the first, and it is alive
        // while the duplicate is not.
        Assert.Equal(onDuplicate, ReferenceEquals(first, next));
        Assert.True(next.IsAlive);
        Assert.False(duplicate.IsAlive);
    }

    [Fact]
    public void OnlyTheMainThreadCreatesTheInstanceButAnyThreadMayUseIt()
    {
        // OtherThread.Run rethrows the refusal here, and the empty root list below shows that not
        // even a holder was left behind.
        var refused = Assert.Throws<InvalidOperationException>(() => OtherThread.Run(() => QVSDKLoom.Instance));
        Assert.Equal("QVSDKLoom can only be created or destroyed on the main thread.", refused.Message);
        Assert.Empty(SceneObject.Roots);

        var loom = QVSDKLoom.Instance;
        // Once the instance exists, another thread gets the same object without being refused.
        Assert.Same(loom, OtherThread.Run(() => QVSDKLoom.Instance));
    }
}
