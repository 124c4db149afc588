namespace NativeSdk;

/// <summary>The device id: given, or made once and kept in private storage like a phone's install id.</summary>
internal sealed class DeviceIdentity(DeviceProfile profile)
{
    private const string FileName = "device-id";

    // One for the process: the SDK and the analytics upload each hold an identity of the same storage, and the
    // first of them to find no id must be the only one to make it.
    private static readonly object Gate = new();

    // Ids that could not be kept, per file: the run still uses one id throughout.
    private static readonly Dictionary<string, string> Unkept = new(StringComparer.Ordinal);

    private string? cached = profile.DeviceId;

    public string Get()
    {
        lock (Gate)
        {
            if (cached is not null)
            {
                return cached;
            }

            var path = Path.Combine(profile.StorageDirectory, FileName);
            if (Unkept.TryGetValue(path, out var unkept))
            {
                return cached = unkept;
            }

            try
            {
                if (PlainFile.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } stored)
                {
                    return cached = stored;
                }

                cached = Guid.NewGuid().ToString("D");
                Engine.SafeFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(cached));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                cached ??= Guid.NewGuid().ToString("D");
                Unkept[path] = cached;
                Engine.Log.Warning($"Device: the device id cannot be kept in {path} ({e.Message}); this run uses {cached}, and the next one makes another.");
            }

            return cached;
        }
    }
}
