using System.Globalization;
using Engine;
using NativeSdk.Events;

namespace NativeSdk.Device;

/// <summary>The photo album: a folder that saved images are copied into and the newest image is picked from.</summary>
internal sealed class PhotoAlbum(DeviceProfile profile, SdkReceivers events)
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".gif", ".bmp", ".webp"];

    /// <summary>Copies an image (a path relative to private storage, or a full one) into the album under a new name.</summary>
    public void Save(string? path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var source = Path.GetFullPath(path, profile.StorageDirectory);
        if (!File.Exists(source))
        {
            throw new FileNotFoundException($"There is no image at {source}.", source);
        }

        Directory.CreateDirectory(profile.AlbumFolder);
        var stamp = DateTime.Now.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture);
        var target = Path.Combine(profile.AlbumFolder, $"IMG_{stamp}{Path.GetExtension(source)}");
        for (var n = 1; File.Exists(target); n++)
        {
            target = Path.Combine(profile.AlbumFolder, $"IMG_{stamp}_{n}{Path.GetExtension(source)}");
        }

        File.Copy(source, target);
    }

    /// <summary>Picks the newest image of the album and answers 65 with its path; an empty album picks nothing.</summary>
    public void Select()
    {
        var newest = Directory.Exists(profile.AlbumFolder)
            ? new DirectoryInfo(profile.AlbumFolder).EnumerateFiles()
                .Where(f => ImageExtensions.Contains(f.Extension, StringComparer.OrdinalIgnoreCase))
                .MaxBy(f => f.LastWriteTimeUtc)
            : null;
        if (newest is null)
        {
            Log.Info($"NativeSdk: the photo album {profile.AlbumFolder} holds no image to pick.");
            return;
        }

        events.Raise(EventCodes.AlbumSelected, newest.FullName);
    }
}
