/*
 * Covers the scene tree: lookup by name or path, the effect of inactive parents, destruction,
 * scene changes and the ban on cycles. Objects join the scene when constructed and need no further
 * registration. Scene loads are only carried out while a frame is stepped.
 */
using TestSupport;

namespace Engine.Tests.Scenes;

public sealed class SceneObjectTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void FindsActiveObjectsByNameAndByPath()
    {
        var canvas = new SceneObject("Canvas");
        var web = new SceneObject("WebView");
        web.SetParent(canvas);

        Assert.Same(web, SceneObject.Find("WebView"));
        Assert.Same(web, SceneObject.Find("Canvas/WebView"));
        Assert.Equal("Canvas/WebView", web.Path);
        // A path is read from parent to child, so the reversed one finds nothing.
        Assert.Null(SceneObject.Find("WebView/Canvas"));

        canvas.SetActive(false);
        // The child was not switched off itself; its inactive parent is enough to hide it from
        // both kinds of lookup.
        Assert.False(web.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("Canvas/WebView"));
        Assert.Null(SceneObject.Find("WebView"));
    }

    [Fact]
    public void FindComponentSkipsInactiveAndDestroyed()
    {
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        Assert.Null(SceneObject.FindComponent<Marker>());

        var shown = new SceneObject("shown").AddComponent<Marker>();
        Assert.Same(shown, SceneObject.FindComponent<Marker>());

        // Destroys only the component. Its object remains and can still be asked, but no longer
        // returns the marker.
        SceneObject.Destroy(shown);
        Assert.Null(SceneObject.FindComponent<Marker>());
        Assert.Null(shown.SceneObject.GetComponent<Marker>());
    }

    [Fact]
    public void SceneLoadKeepsOnlyObjectsMarkedToSurvive()
    {
        SceneManager.Register("next", () => new SceneObject("fresh"));
        var kept = new SceneObject("kept");
        var child = new SceneObject("child");
        child.SetParent(kept);
        // Only the child is marked, yet its parent has to survive as well.
        child.KeepAcrossSceneLoads();
        var dropped = new SceneObject("dropped");

        TestHost.Step();
        SceneManager.LoadScene("next");
        // LoadScene merely requests the change, so the old object lives until the next step.
        Assert.True(dropped.IsAlive);
        TestHost.Step();
        // A second load shows that the mark is not used up by the first.
        SceneManager.LoadScene("next");
        TestHost.Step();

        Assert.True(kept.IsAlive);
        Assert.True(child.IsAlive);
        Assert.False(dropped.IsAlive);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal("next", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnAncestor()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        // The child already hangs below the parent, so this link would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    private sealed class Marker : Component
    {
    }
}
