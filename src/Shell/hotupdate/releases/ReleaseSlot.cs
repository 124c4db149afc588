using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>
/// One place a release is kept: its scrambled file and the key file that vouches for it. A copy counts only
/// when its key file names this assembly's version and exactly these bytes, and it is not a bad release.
/// </summary>
internal sealed class ReleaseSlot(string filePath, string keyPath, BadReleases bad)
{
    public string FilePath => filePath;

    public string KeyPath => keyPath;

    /// <summary>The copy when its key file vouches for it; none when it does not, or (with a warning) when its files cannot be read.</summary>
    public StoredRelease? Read(DllVersion dll, ReleaseSource source = ReleaseSource.Stored)
    {
        StoredRelease? release = null;
        StoredFiles.Try(() => release = ReadOrThrow(dll, source), "the copy of " + dll.dllName + " at " + filePath + " cannot be read");
        return release;
    }

    /// <summary>As <see cref="Read"/>, with a file system failure left to the caller.</summary>
    public StoredRelease? ReadOrThrow(DllVersion dll, ReleaseSource source = ReleaseSource.Stored)
    {
        if (Vouches(dll) is not { } fingerprint || StoredFiles.ReadBytes(filePath) is not { } bytes)
        {
            return null;
        }

        return bytes.Length > 0 && Fingerprint.Of(bytes) == fingerprint && !bad.IsBad(fingerprint) ? new StoredRelease(bytes, fingerprint, source) : null;
    }

    /// <summary>The fingerprint the key file names, whatever the file beside it holds; none without a readable key for this version.</summary>
    public string? Vouches(DllVersion dll)
    {
        return StoredFiles.ReadText(keyPath) is { Length: > 0 } text && KeyFile.TryParse(text, dll.dllVersion, out var fingerprint) ? fingerprint : null;
    }

    /// <summary>The file first, then the key that vouches for it, each replaced whole, so no reader sees a key for other bytes.</summary>
    public bool Write(DllVersion dll, byte[] scrambled, string fingerprint) =>
        Write(scrambled, KeyFile.Format(dll.dllVersion, fingerprint));

    /// <summary>As <see cref="Write(DllVersion, byte[], string)"/> with the key file's text as given.</summary>
    public bool Write(byte[] scrambled, string keyText) =>
        StoredFiles.Try(() => SafeFile.WriteAllBytes(filePath, scrambled), "the release could not be stored at " + filePath)
        && StoredFiles.Try(() => SafeFile.WriteAllBytes(keyPath, KeyFile.Encoding.GetBytes(keyText)), "its key file could not be stored at " + keyPath);

    /// <summary>Moves both files to <paramref name="target"/>, key first: a copy without its key is never loaded, whenever this is cut short.</summary>
    public void MoveTo(ReleaseSlot target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target.KeyPath)!);
        File.Move(keyPath, target.KeyPath, overwrite: true);
        File.Move(filePath, target.FilePath, overwrite: true);
    }

    /// <summary>Removes the copy, key first, so a half-removed copy is never vouched for.</summary>
    public void Drop(string what) =>
        StoredFiles.Try(
            () =>
            {
                File.Delete(keyPath);
                File.Delete(filePath);
            },
            what + " could not be removed at " + filePath);

    public bool Exists => File.Exists(keyPath) || File.Exists(filePath);
}
