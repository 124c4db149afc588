/*
 * Copies the colour's four channels, alpha included, into raylib's struct.
 */
namespace Engine.Desktop.Window;

internal static class RaylibColour
{
    public static Raylib_cs.Color ToRaylib(this System.Drawing.Color colour) => new(colour.R, colour.G, colour.B, colour.A);
}
