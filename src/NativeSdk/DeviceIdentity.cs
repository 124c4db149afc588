namespace NativeSdk;

/// <summary>The device id: given, or made once and kept in private storage like a phone's install id.</summary>
internal sealed class DeviceIdentity(DeviceProfile profile)
{
    private const string FileName = "device-id";
    private readonly object gate = new();
    private string? cached = profile.DeviceId;

    public string Get()
    {
        lock (gate)
        {
            if (cached is not null)
            {
                return cached;
            }

            var path = Path.Combine(profile.StorageDirectory, FileName);
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } stored)
            {
                return cached = stored;
            }

            // Made beside the file and moved in only where none is: two readers of one storage (the SDK and the
            // analytics upload) that both find none still end up with the one id that was kept first.
            var made = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            Engine.SafeFile.WriteAllBytes(made, System.Text.Encoding.UTF8.GetBytes(Guid.NewGuid().ToString("D")));
            try
            {
                File.Move(made, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(made);
            }

            return cached = File.ReadAllText(path).Trim();
        }
    }
}
