using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using NativeSdk.Device;
using NativeSdk.Events;

namespace NativeSdk.Cloud;

/// <summary>
/// The cloud store on the desktop: a folder per game name holding the uploaded files, with a metadata file
/// for each. Downloads, metadata and "is a download needed" answer through their events; an upload has no
/// answer, so its failure is reported with one warning and the cloud copy stays as it was.
/// </summary>
internal sealed class CloudFolder(DeviceProfile profile, DeviceState state, SdkReceivers events)
{
    public const string NotFound = "file-not-found";
    public const string InvalidPath = "invalid-path";
    public const string IoError = "io-error";
    private const string MetadataFolder = ".meta";
    private const string ExceptionsFolder = ".exceptions";

    /// <summary>Copies a local file (a path relative to private storage, or a full one) into the game's folder under its own name.</summary>
    public void Upload(string? gameName, string? filePath, string? metadata)
    {
        if (Place(gameName, FileNameOf(filePath), "upload") is not { } target)
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(Path.GetFullPath(filePath!, profile.StorageDirectory));
            SafeFile.WriteAllBytes(target, bytes);
            var fingerprint = Fingerprint(bytes);
            var meta = new JsonObject
            {
                ["name"] = Path.GetFileName(target),
                ["size"] = bytes.Length,
                ["updated"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                ["sha512"] = fingerprint,
                ["metadata"] = metadata ?? string.Empty,
            };
            SafeFile.WriteAllBytes(MetadataPath(target), JsonSerializer.SerializeToUtf8Bytes(meta));
            state.Change(s => s.CloudSynced[SyncKey(gameName!, target)] = fingerprint);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"NativeSdk: the cloud upload of {filePath} failed ({e.Message}); the cloud copy stays as it was.");
        }
    }

    /// <summary>Keeps an exception log in the game's folder for them.</summary>
    public void UploadException(string? gameName, string? filePath)
    {
        if (Place(gameName, FileNameOf(filePath), "exception upload", ExceptionsFolder) is not { } target)
        {
            return;
        }

        try
        {
            SafeFile.WriteAllBytes(target, File.ReadAllBytes(Path.GetFullPath(filePath!, profile.StorageDirectory)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"NativeSdk: the exception upload of {filePath} failed ({e.Message}).");
        }
    }

    /// <summary>Copies the cloud file to the temporary path given (relative to private storage, or full); answers 57 or 58.</summary>
    public void Download(string? gameName, string? fileName, string? temporaryPath)
    {
        if (Place(gameName, fileName, "download") is not { } source || string.IsNullOrWhiteSpace(temporaryPath))
        {
            events.Raise(EventCodes.DownloadFailed, InvalidPath);
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(source);
            SafeFile.WriteAllBytes(Path.GetFullPath(temporaryPath, profile.StorageDirectory), bytes);
            state.Change(s => s.CloudSynced[SyncKey(gameName!, source)] = Fingerprint(bytes));
            events.Raise(EventCodes.DownloadSuccess);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            events.Raise(EventCodes.DownloadFailed, NotFound);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"NativeSdk: the cloud download of {fileName} to {temporaryPath} failed ({e.Message}).");
            events.Raise(EventCodes.DownloadFailed, IoError);
        }
    }

    public void Delete(string? gameName, string? fileName)
    {
        if (Place(gameName, fileName, "delete") is { } target)
        {
            // A copy never uploaded, or whose folder is gone, is already deleted.
            foreach (var file in new[] { target, MetadataPath(target) }.Where(File.Exists))
            {
                File.Delete(file);
            }
            state.Change(s => s.CloudSynced.Remove(SyncKey(gameName!, target)));
        }
    }

    /// <summary>Answers 59 with the file's metadata as a JSON object (name, size, updated, sha512, metadata), or 60.</summary>
    public void Metadata(string? gameName, string? fileName)
    {
        var meta = Place(gameName, fileName, "metadata request") is { } target && File.Exists(target) ? MetadataPath(target) : null;
        if (meta is not null && File.Exists(meta))
        {
            events.Raise(EventCodes.MetadataSuccess, File.ReadAllText(meta));
        }
        else
        {
            events.Raise(EventCodes.MetadataFailed);
        }
    }

    /// <summary>Answers 61 with "1" when the cloud holds a copy this device has neither uploaded nor downloaded, else "0".</summary>
    public void IsNeedDownload(string? gameName, string? fileName)
    {
        var needed = false;
        if (Place(gameName, fileName, "download check") is { } target && File.Exists(target))
        {
            var synced = state.Read(s => s.CloudSynced.GetValueOrDefault(SyncKey(gameName!, target)));
            needed = synced != Fingerprint(File.ReadAllBytes(target));
        }

        events.Raise(EventCodes.NeedDownload, needed ? "1" : "0");
    }

    private static string? FileNameOf(string? path) => string.IsNullOrEmpty(path) ? path : Path.GetFileName(path);

    private static string Fingerprint(byte[] bytes) => Convert.ToHexStringLower(SHA512.HashData(bytes));

    private static string MetadataPath(string target) =>
        Path.Combine(Path.GetDirectoryName(target)!, MetadataFolder, Path.GetFileName(target) + ".json");

    private static string SyncKey(string gameName, string target) => gameName + "/" + Path.GetFileName(target);

    /// <summary>Where the file goes in the game's folder; null, with one warning, when the game or file name is not plain.</summary>
    private string? Place(string? gameName, string? fileName, string operation, string? subfolder = null)
    {
        var folder = CloudPath.Inside(profile.CloudFolder, gameName, out var problem);
        if (folder is null)
        {
            Log.Warning($"NativeSdk: the cloud {operation} was refused: the game name {problem}.");
            return null;
        }

        var target = CloudPath.Inside(subfolder is null ? folder : Path.Combine(folder, subfolder), fileName, out problem);
        if (target is null)
        {
            Log.Warning($"NativeSdk: the cloud {operation} was refused: the file name {problem}.");
        }

        return target;
    }
}
