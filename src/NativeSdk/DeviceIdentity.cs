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

            cached = Guid.NewGuid().ToString("D");
            Engine.SafeFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(cached));
            return cached;
        }
    }
}
