using Engine;

namespace Player;

/// <summary>Marks the frame on which the launch screen hid its logo.</summary>
public sealed class LogoEndMark : Component
{
    private bool seen;

    public SceneObject? Logo { get; set; }

    protected override void OnLateUpdate()
    {
        if (Logo is null)
        {
            return;
        }

        if (Logo.ActiveSelf)
        {
            seen = true;
        }
        else if (seen)
        {
            LaunchTrace.Mark("logo ended");
            SceneObject.Destroy(this);
        }
    }
}
