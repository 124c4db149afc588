using System.Drawing;
using NativeSdk.Ui;

namespace NativeSdk.Social;

/// <summary>
/// The sign-in dialog: it offers a name the player may change by typing, signs in with it when its card is
/// clicked (or enter is pressed) and cancels with its close button. Without a window it signs in with the
/// offered name once its time has run, as a player who simply accepts would.
/// </summary>
internal static class LoginDialog
{
    public const float Seconds = 3;

    /// <summary>Asks for a name; <paramref name="answer"/> gets it, or null when the player cancelled.</summary>
    public static void Ask(DeviceProfile profile, PanelSlot slot, string provider, string offeredName, Action<string?> answer)
    {
        NameEntry? entry = null;
        var layout = PanelLayout.Centred(profile, "QVSDK sign-in", $"Sign in with {provider}", Seconds, 0.84f, 0.3f) with
        {
            CardColour = Color.FromArgb(50, 90, 160),
            Status = _ => $"{entry?.Name ?? offeredName}_\n(type a name, then tap here)",
        };
        slot.Open(layout, profile.HasWindow, panel =>
        {
            entry = panel.SceneObject.AddComponent<NameEntry>();
            entry.Name = offeredName;
            var answered = false;
            void Answer(string? name)
            {
                if (!answered)
                {
                    answered = true;
                    answer(string.IsNullOrWhiteSpace(name) ? null : name.Trim());
                    panel.Close();
                }
            }

            void SignIn()
            {
                if (!string.IsNullOrWhiteSpace(entry.Name))
                {
                    Answer(entry.Name);
                }
            }

            panel.Clicked += SignIn;
            entry.Confirmed += SignIn;
            panel.Closed += ranItsTime => Answer(!profile.HasWindow && ranItsTime ? entry.Name : null);
        });
    }
}
