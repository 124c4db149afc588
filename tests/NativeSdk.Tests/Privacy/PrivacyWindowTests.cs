/*
 * Plays two whole privacy flows in a real window with real pointer input: deleting the player's
 * data, which ends the game, and accepting all in the consent dialog. Each test opens its panel
 * through the game's own component, checks a button's colour in a screenshot to know the panel was
 * drawn, and then clicks. As the effects come over several frames, FramesUntil runs the game until
 * the result is there. Screenshots are kept through the test output.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MyCloudSync;
using NativeSdk.Privacy;
using NativeSdk.Tests.Support;
using PrivacyWebViewTools;
using Raylib_cs;
using TestSupport;
using Xunit.Abstractions;

namespace NativeSdk.Tests.Privacy;

public sealed class PrivacyWindowTests(ITestOutputHelper output) : IDisposable
{
    public void Dispose() => QUORVEX.ShellState.Reset();

    [WindowFact]
    public void RealClicksOnDeleteMyDataAndTheConfirmationDeleteThePlayersDataAndQuit()
    {
        using var device = new DeviceWindow();
        var ui = new SceneObject("UI");
        var holder = new SceneObject("Privacy");
        holder.SetParent(ui);
        var page = holder.AddComponent<WebViewTools>();
        // Gives the page component a frame to start before it is used.
        device.Frames(1);
        UserFileData.GetInstance().SaveFileData("AAAAAAA#startData\r\ncoins#5\r\nzzzzzzz#endData", 3);
        var cloudCopy = Path.Combine(device.Host.Root, "cloud", "numbrook", "userdata.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(cloudCopy)!);
        // Puts a copy where the cloud folder keeps this game's file, so its later absence shows
        // that the deletion reached it too.
        File.WriteAllText(cloudCopy, "cloud copy");

        page.OpenPrivacyWeb("privacy", "1", "en", "https://numbrook.example/privacy");
        device.Frames(2);
        var shot = Keep(device.Capture("privacy-page"));
        AssertColourOf(shot, PrivacyPage.Name + "/page/delete", new Color(170, 50, 50, 255));

        using var input = new XTestInput();
        device.ClickOn(input, PrivacyPage.Name + "/page/delete");
        // The first click may only bring up the question; quitting here would mean that data was
        // deleted without confirmation.
        Assert.False(Application.IsQuitting);
        Keep(device.Capture("privacy-page-confirm"));
        device.ClickOn(input, PrivacyPage.Name + "/confirm/yes");
        device.FramesUntil(() => Application.IsQuitting, "the deletion to quit the game");

        // Quitting alone is not enough: both local files and the cloud copy must be gone by then.
        Assert.False(File.Exists(Path.Combine(device.Host.DataPath, "userdata.dat")));
        Assert.False(File.Exists(Path.Combine(device.Host.DataPath, "keyNum.dat")));
        Assert.False(File.Exists(cloudCopy));
    }

    [WindowFact]
    public void RealClicksOnAcceptAllReportAcceptAll()
    {
        using var device = new DeviceWindow();
        // ConsentGame opens the dialog itself when it starts, so no call is needed here.
        var game = new SceneObject("Game").AddComponent<ConsentGame>();
        device.Frames(2);
        var shot = Keep(device.Capture("consent-dialog"));
        AssertColourOf(shot, ConsentDialog.Name + "/accept all", new Color(34, 110, 200, 255));

        using var input = new XTestInput();
        // Switching one purpose on beforehand must not turn the report into a partial choice;
        // "accept all" overrides the toggles.
        device.ClickOn(input, ConsentDialog.Name + "/choices/purpose 3");
        Keep(device.Capture("consent-dialog-choices"));
        device.ClickOn(input, ConsentDialog.Name + "/accept all");
        device.FramesUntil(() => game.Answers.Count > 0, "the consent answer");

        Assert.Equal(
            ["TGE gga_GDPR_TCF {\"button\": \"Accept All\"}", "fiEBt gga_GDPR_TCF {\"button\": \"Accept All\"}"],
            AnalyticsEvents.Read(device.Host.DataPath, "gga_GDPR_TCF"));
        Assert.Null(SceneObject.Find(ConsentDialog.Name));
    }

    private static void AssertColourOf(string shot, string buttonPath, Color colour)
    {
        var rect = SceneObject.Find(buttonPath)!.GetComponent<Button>()!.Rect;
        // Samples 3 px inside the top left corner, on the button's fill and off its very edge.
        DeviceWindow.AssertColour(shot, new Vector2(rect.X + 3, rect.Y + 3), colour);
    }

    private string Keep(string shot) => KeptScreenshots.Keep(shot, output);
}
