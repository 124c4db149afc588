/*
 * Holds the fixed colours of the screens and works out how a tile looks from its value. TileView
 * takes the face colour from Tile, the number's colour from Digits and its unscaled size from
 * DigitSize. Nothing here changes after start-up.
 */
using System.Drawing;

namespace Numbrook.View;

/// <summary>
/// The game's colours. Tiles take the colours of their content version, so a release from the CDN is seen
/// at a glance: version 3 is cool, every other warm.
/// </summary>
internal static class Palette
{
    public static readonly Color Screen = Color.FromArgb(18, 22, 34);
    public static readonly Color BoardBack = Color.FromArgb(44, 52, 72);
    public static readonly Color EmptyCell = Color.FromArgb(60, 70, 94);
    public static readonly Color Box = Color.FromArgb(44, 52, 72);
    public static readonly Color Caption = Color.FromArgb(160, 172, 196);
    public static readonly Color Bright = Color.FromArgb(240, 242, 248);
    public static readonly Color Button = Color.FromArgb(232, 120, 60);
    public static readonly Color QuietButton = Color.FromArgb(70, 82, 110);
    public static readonly Color ButtonText = Color.White;
    /// <summary>
    /// The first of the four numbers is the alpha, 200 of 255, so the screen beneath stays faintly
    /// visible.
    /// </summary>
    public static readonly Color Shade = Color.FromArgb(200, 12, 14, 22);
    public static readonly Color Card = Color.FromArgb(34, 42, 60);
    public static readonly Color Title = Color.FromArgb(244, 165, 42);
    public static readonly Color DarkDigits = Color.FromArgb(60, 52, 44);

    /// <summary>
    /// Indexed by power of two: entry 0 is for 2, entry 10 for 2048 and entry 11 for 4096 and up.
    /// Cool follows the same order.
    /// </summary>
    private static readonly Color[] Warm =
    [
        Color.FromArgb(238, 228, 218), Color.FromArgb(237, 224, 200), Color.FromArgb(242, 177, 121),
        Color.FromArgb(245, 149, 99), Color.FromArgb(246, 124, 95), Color.FromArgb(246, 94, 59),
        Color.FromArgb(237, 207, 114), Color.FromArgb(237, 204, 97), Color.FromArgb(237, 200, 80),
        Color.FromArgb(237, 197, 63), Color.FromArgb(237, 194, 46), Color.FromArgb(190, 120, 200),
    ];

    private static readonly Color[] Cool =
    [
        Color.FromArgb(214, 236, 240), Color.FromArgb(184, 222, 232), Color.FromArgb(110, 200, 210),
        Color.FromArgb(72, 176, 200), Color.FromArgb(58, 146, 204), Color.FromArgb(70, 112, 210),
        Color.FromArgb(120, 100, 220), Color.FromArgb(150, 88, 214), Color.FromArgb(180, 76, 200),
        Color.FromArgb(206, 70, 170), Color.FromArgb(226, 70, 130), Color.FromArgb(240, 90, 90),
    ];

    public static Color Tile(int value, string contentVersion)
    {
        // An exact text match, so any version text other than "3" gets the warm set.
        var colours = contentVersion == "3" ? Cool : Warm;
        // For 8, Log2 is 3 and the step 2; for 8192, Log2 is 13, capped to 12, so the step is 11,
        // the last colour. Capping by the chosen array's length lets the two sets differ in size.
        var step = Math.Min(colours.Length, System.Numerics.BitOperations.Log2((uint)value)) - 1;
        // Values 0 and 1 have a Log2 of 0 and so a step of -1, which is raised to the first
        // colour.
        return colours[Math.Max(0, step)];
    }

    public static Color Digits(int value) => value <= 4 ? DarkDigits : Color.White;

    /// <summary>
    /// Sizes shrink as digits are added so the number fits its tile: 64 gets 44, 128 gets 38, 2048
    /// gets 30 and 16384 gets 24.
    /// </summary>
    public static int DigitSize(int value) => value switch
    {
        < 100 => 44,
        < 1000 => 38,
        < 10000 => 30,
        _ => 24,
    };
}
