using Engine;

namespace Player.Run;

/// <summary>Marks, with their frame numbers, the frame on which the launch screen hid its logo and the one on which the game started.</summary>
public sealed class LaunchMarks : Component
{
    private bool logoSeen;
    private bool logoEnded;

    public SceneObject? Logo { get; set; }

    /// <summary>The object the launch screen shows once the game's entry method has returned.</summary>
    public SceneObject? Game { get; set; }

    // Late in the frame, so a change made by this frame's hooks and tasks is seen in the same frame.
    protected override void OnLateUpdate()
    {
        if (Logo is null || Game is null)
        {
            return;
        }

        if (Logo.ActiveSelf)
        {
            logoSeen = true;
        }
        else if (logoSeen && !logoEnded)
        {
            logoEnded = true;
            LaunchTrace.Mark($"logo ended at frame {Time.FrameCount}");
        }

        if (Game.ActiveSelf)
        {
            LaunchTrace.Mark($"game started at frame {Time.FrameCount}");
            SceneObject.Destroy(this);
        }
    }
}
