/*
 * Plays a reward video in a real window and closes it with a real mouse click, from the drawn
 * pixels to the game's callback. RewardGame starts the video, DeviceWindow advances and captures
 * frames, and XTestInput supplies the click.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using NativeSdk.Tests.Support;
using Raylib_cs;
using TestSupport;

namespace NativeSdk.Tests.EndToEnd;

public sealed class RewardVideoWindowTests
{
    private const string Panel = "QVSDK reward video";

    [WindowFact]
    public void ARealClickOnTheCloseButtonOfAWatchedRewardVideoDeliversTheReward()
    {
        using var device = new DeviceWindow();
        var game = new SceneObject("Game").AddComponent<RewardGame>();

        // The video plays its five seconds on the fixed clock; with a window it then waits for the player.
        device.Frames(24);
        // The time is up but no answer has come, since with a window the panel does not close
        // itself.
        Assert.Empty(game.Answers);
        var shot = device.Capture("reward-video");

        var card = SceneObject.Find(Panel + "/card")!.GetComponent<Button>()!.Rect;
        var close = SceneObject.Find(Panel + "/close")!.GetComponent<Button>()!.Rect;
        // Both samples lie a few pixels inside a corner, to keep clear of the edges and of
        // anything drawn in the middle.
        DeviceWindow.AssertColour(shot, new Vector2(card.X + 12, card.Bottom - 12), new Color(120, 60, 170, 255));
        DeviceWindow.AssertColour(shot, new Vector2(close.X + 4, close.Y + 4), new Color(200, 50, 50, 255));

        using var input = new XTestInput();
        device.ClickOn(input, Panel + "/close");
        device.FramesUntil(() => game.Answers.Count > 0, "the reward");

        // The video was watched to its end, so closing it counts as finished, with the unit id as
        // the tag.
        Assert.Equal(["finished " + RewardGame.AdUnit], game.Answers);
        Assert.Null(SceneObject.Find(Panel));
    }
}
