using Player.Settings;

namespace Player.Run;

/// <summary>
/// Checks a screenshot request at the door: it needs the window and the planned end of the run it is taken
/// at, and a folder it can be written into, so it is never silently skipped or lost at the end of a run.
/// </summary>
public static class ScreenshotTarget
{
    private const int MaxNameBytes = 255;

    public static void Check(PlayerSettings settings)
    {
        if (settings.ScreenshotPath is not { } path)
        {
            return;
        }

        try
        {
            Check(path, settings);
        }
        catch (BadSettingException e)
        {
            throw e.For($"screenshot {path}");
        }
    }

    private static void Check(string path, PlayerSettings settings)
    {
        if (settings.Headless)
        {
            throw new BadSettingException("cannot be taken with --headless: there is no window to take it from");
        }

        if (settings.ExitAfterSeconds is null)
        {
            throw new BadSettingException("is taken when --exit-after ends the run; give --exit-after too");
        }

        if (Directory.Exists(path))
        {
            throw new BadSettingException("is a folder, not a file");
        }

        // The window saves in the format the name's ending names; only PNG is offered.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new BadSettingException("must end in .png: the picture is saved as PNG");
        }

        if (Path.Exists(path) && !Numbrook.Serving.InputFiles.IsRegularFile(path))
        {
            throw new BadSettingException("is not a plain file");
        }

        if (System.Text.Encoding.UTF8.GetByteCount(Path.GetFileName(path)) > MaxNameBytes)
        {
            throw new BadSettingException("is too long for the file system");
        }

        // Missing folders are made when the picture is taken; the nearest one that is there must take them.
        var folder = Path.GetDirectoryName(path)!;
        while (!Path.Exists(folder) && Path.GetDirectoryName(folder) is { } parent)
        {
            folder = parent;
        }

        if (!Directory.Exists(folder))
        {
            throw new BadSettingException($"{folder} is a file, not a folder");
        }

        try
        {
            DataDirectory.CheckWritable(folder);
        }
        catch (BadSettingException e)
        {
            throw e.For($"its folder {folder}");
        }
    }
}
