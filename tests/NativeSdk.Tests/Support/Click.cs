using System.Numerics;
using Engine;
using Engine.UI;

namespace NativeSdk.Tests.Support;

/// <summary>Clicks as the window would report them: the pointer pressed and released over a scene object's button.</summary>
public static class Click
{
    public static void On(string buttonPath)
    {
        var button = SceneObject.Find(buttonPath)?.GetComponent<Button>();
        Assert.True(button is not null, $"no button at {buttonPath}");
        var centre = new Vector2(button.Rect.X + (button.Rect.Width / 2), button.Rect.Y + (button.Rect.Height / 2));
        Engine.UI.Pointer.Update(centre, isDown: true);
        DeviceRun.Step();
        Engine.UI.Pointer.Update(centre, isDown: false);
        DeviceRun.Step(2);
    }
}
