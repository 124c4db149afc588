using System.Drawing;
using Engine.UI;

namespace NativeSdk.Ui;

/// <summary>
/// How a device panel looks and lives: its card on screen, the shade that dims and blocks the game behind it
/// (none for a strip), its title, the line under the title (from the seconds left), and its time.
/// </summary>
internal sealed record PanelLayout(string Name, Rect Card, string Title, float Seconds)
{
    public Rect? Shade { get; init; }

    public Color CardColour { get; init; } = Color.FromArgb(34, 110, 200);

    /// <summary>The status line for the seconds left (0 once the time has run out).</summary>
    public Func<float, string>? Status { get; init; }

    /// <summary>A card of the given share of the screen in its middle, over a shade that blocks the game.</summary>
    public static PanelLayout Centred(DeviceProfile profile, string name, string title, float seconds, float widthShare, float heightShare)
    {
        var width = profile.ScreenWidth * widthShare;
        var height = profile.ScreenHeight * heightShare;
        var card = new Rect((profile.ScreenWidth - width) / 2, (profile.ScreenHeight - height) / 2, width, height);
        return new PanelLayout(name, card, title, seconds) { Shade = new Rect(0, 0, profile.ScreenWidth, profile.ScreenHeight) };
    }

    /// <summary>
    /// A centred card shortened so that no immediate-mode label, such as the game's frame rate read-out, which
    /// is drawn over everything, lies on it: one in the upper half pushes the card's top down, one in the lower
    /// half its bottom up. Read on the main thread, where the labels are recorded.
    /// </summary>
    public PanelLayout ClearOfOverlays()
    {
        const float Gap = 4;
        if (Shade is not { } screen)
        {
            return this;
        }

        var top = Card.Y;
        var bottom = Card.Bottom;
        foreach (var label in Gui.Labels)
        {
            var overlay = label.Rect;
            if (overlay.X >= Card.Right || overlay.Right <= Card.X || overlay.Y >= bottom || overlay.Bottom <= top)
            {
                continue;
            }

            if (overlay.Y + (overlay.Height / 2) < screen.Height / 2)
            {
                top = Math.Max(top, overlay.Bottom + Gap);
            }
            else
            {
                bottom = Math.Min(bottom, overlay.Y - Gap);
            }
        }

        return bottom - top >= Card.Height / 2 ? this with { Card = Card with { Y = top, Height = bottom - top } } : this;
    }

    /// <summary>A strip across the screen at its bottom or top edge; the rest of the game stays usable.</summary>
    public static PanelLayout Strip(DeviceProfile profile, string name, string title, float seconds, float height, bool atBottom) =>
        new(name, new Rect(0, atBottom ? profile.ScreenHeight - height : 0, profile.ScreenWidth, height), title, seconds);
}
