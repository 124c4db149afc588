/*
 * Loads a saved frame into a managed array and answers questions about its pixels. Load goes
 * through Raylib's native image and colour buffers, and Ink and InkCount build on At to tell lit
 * pixels from background.
 */
using Raylib_cs;

namespace Engine.Desktop.Tests.Support;

/// <summary>A saved frame's pixels, read back from its PNG file.</summary>
internal sealed class Screenshot
{
    private readonly Color[] pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            var colours = Raylib.LoadImageColors(image);
            try
            {
                // ToArray copies the colours before the finally blocks free the native memory they
                // lie in.
                return new Screenshot(image.Width, image.Height, new ReadOnlySpan<Color>(colours, image.Width * image.Height).ToArray());
            }
            finally
            {
                Raylib.UnloadImageColors(colours);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Pixels lie row by row: at width 1280, (3, 2) is index 2563. Keep x below Width, or the index
    /// falls in the next row.
    /// </summary>
    public Color At(int x, int y) => pixels[(y * Width) + x];

    /// <summary>Which pixels of the box are lit (text is drawn light on a dark background).</summary>
    public bool[] Ink(int x, int y, int width, int height)
    {
        var mask = new bool[width * height];
        for (var row = 0; row < height; row++)
        {
            for (var column = 0; column < width; column++)
            {
                var c = At(x + column, y + row);
                // Lit means a channel sum above 288: (97, 96, 96) counts, (96, 96, 96) does not.
                // Alpha is ignored.
                mask[(row * width) + column] = c.R + c.G + c.B > 3 * 96;
            }
        }

        return mask;
    }

    public int InkCount(int x, int y, int width, int height) => Ink(x, y, width, height).Count(lit => lit);
}
