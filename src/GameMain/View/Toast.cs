/*
 * Shows one short message at a time in a fixed strip and hides it through a delayed call on the
 * main thread's queue. The strip is made once and reused; Show swaps its text and restarts the
 * countdown.
 */
using Engine;
using Engine.UI;
using QUORVEX.QVSDKFramework;

namespace Numbrook.View;

/// <summary>A short message under the board that hides itself after a while; a newer one takes its place.</summary>
internal sealed class Toast
{
    public const float Seconds = 2.5f;

    private readonly SceneObject sceneObject;
    private readonly Text text;
    /// <summary>
    /// Id of the latest queued hide, kept so that the next Show can cancel it.
    /// </summary>
    private int hideId;

    public Toast(SceneObject parent)
    {
        sceneObject = Widgets.Child(parent, "Toast");
        var back = sceneObject.AddComponent<Panel>();
        back.Rect = new Rect(40, 650, 400, 48);
        back.Colour = Palette.Card;
        back.CornerRadius = 12;
        text = sceneObject.AddComponent<Text>();
        Widgets.Set(text, back.Rect, string.Empty, 20, Palette.Bright, TextAnchor.MiddleCenter);
        sceneObject.SetActive(false);
    }

    public string? Shown => sceneObject.ActiveSelf ? text.Value : null;

    public void Show(string message)
    {
        text.Value = message;
        sceneObject.SetActive(true);
        var loom = QVSDKLoom.Instance;
        // Without the cancel, a message shown 2 seconds after another would be hidden by the older
        // countdown after only half a second.
        loom.CancelQueueOnMainThreadByID(hideId);
        hideId = loom.QueueOnMainThread(() => sceneObject.SetActive(false), Seconds);
    }
}
