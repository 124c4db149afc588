/*
 * Checks how pointer input becomes button clicks. Pointer.Update takes a position and whether the
 * pointer is down, and a press followed by a release on the same shown button raises Clicked
 * during the next TestHost.Step. The handler stores the thread id, so the clicks list gives both
 * the number of clicks and the thread they ran on.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    /// <summary>
    /// Inside the button, which spans x 10 to 110 and y 10 to 50; OffButton lies outside both the
    /// button and the 300 by 300 panel.
    /// </summary>
    private static readonly Vector2 OnButton = new(50, 30);
    private static readonly Vector2 OffButton = new(500, 300);
    private readonly TestHost host = new();
    private readonly Button button;
    private readonly List<int> clicks = [];

    public PointerTests()
    {
        button = new SceneObject("ok").AddComponent<Button>();
        button.Rect = new Rect(10, 10, 100, 40);
        button.Clicked += () => clicks.Add(Environment.CurrentManagedThreadId);
        TestHost.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void PressAndReleaseOnAButtonClickItOnTheMainThreadInTheNextFrame()
    {
        var main = Environment.CurrentManagedThreadId;
        Pointer.Update(OnButton, isDown: true);
        // Released at (55, 35), still inside the button: the pointer may move between press and
        // release.
        Pointer.Update(OnButton + new Vector2(5, 5), isDown: false);
        Assert.Empty(clicks);

        TestHost.Step();
        Assert.Equal([main], clicks);

        TestHost.Step();
        Assert.Single(clicks);
    }

    [Theory]
    [InlineData("released elsewhere")]
    [InlineData("pressed elsewhere")]
    [InlineData("covered by a panel")]
    [InlineData("hidden before release")]
    public void NoClickUnlessPressAndReleaseBothHitTheShownButton(string situation)
    {
        var press = situation == "pressed elsewhere" ? OffButton : OnButton;
        var release = situation == "released elsewhere" ? OffButton : OnButton;
        if (situation == "covered by a panel")
        {
            // Added after the button and covering it, so the panel takes the press and the release
            // at the same position.
            new SceneObject("dialog").AddComponent<Panel>().Rect = new Rect(0, 0, 300, 300);
            TestHost.Step();
        }

        Pointer.Update(press, isDown: true);
        if (situation == "hidden before release")
        {
            // Hidden between press and release, so a press that began correctly must not become a
            // click.
            button.SceneObject.SetActive(false);
            TestHost.Step();
        }

        Pointer.Update(release, isDown: false);
        TestHost.Step();

        Assert.Empty(clicks);
    }
}
