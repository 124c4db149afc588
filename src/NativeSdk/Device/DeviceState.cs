using System.Text.Json;
using Engine;

namespace NativeSdk.Device;

/// <summary>What the SDK remembers between runs, in "qvsdk-state.json" in private storage; a damaged file starts afresh.</summary>
internal sealed class DeviceState
{
    public const string FileName = "qvsdk-state.json";

    private readonly object gate = new();
    private readonly string path;
    private StateData data;

    public DeviceState(DeviceProfile profile)
    {
        path = Path.Combine(profile.StorageDirectory, FileName);
        data = Load(path);
    }

    public T Read<T>(Func<StateData, T> read)
    {
        lock (gate)
        {
            return read(data);
        }
    }

    /// <summary>Changes the state and writes it; a state that cannot be written stays in memory for this run.</summary>
    public T Change<T>(Func<StateData, T> change)
    {
        lock (gate)
        {
            var result = change(data);
            try
            {
                SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(data));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"NativeSdk: {path} cannot be written ({e.Message}); the change lasts for this run only.");
            }

            return result;
        }
    }

    public void Change(Action<StateData> change) => Change(d =>
    {
        change(d);
        return 0;
    });

    /// <summary>Forgets everything, file included.</summary>
    public void Clear()
    {
        lock (gate)
        {
            data = new StateData();
            File.Delete(path);
        }
    }

    private static StateData Load(string path)
    {
        try
        {
            return PlainFile.Exists(path) ? JsonSerializer.Deserialize<StateData>(File.ReadAllBytes(path)) ?? new StateData() : new StateData();
        }
        catch (JsonException e)
        {
            Log.Warning($"NativeSdk: {path} is damaged ({e.Message}); the device starts from a fresh state.");
            return new StateData();
        }
    }
}

/// <summary>The remembered facts.</summary>
internal sealed class StateData
{
    public string? DistinctId { get; set; }

    public int UserLevel { get; set; }

    public SignedIn? Facebook { get; set; }

    public SignedIn? Google { get; set; }

    /// <summary>The fingerprint of each cloud file ("game/name") as this device last uploaded or downloaded it.</summary>
    public Dictionary<string, string> CloudSynced { get; set; } = [];
}

/// <summary>A social account the player is signed in to.</summary>
internal sealed record SignedIn(string Id, string Name);
