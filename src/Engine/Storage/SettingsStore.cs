using System.Text.Json;

namespace Engine;

/// <summary>One run's stored settings and the file they live in.</summary>
internal sealed class SettingsStore
{
    private readonly object gate = new();
    private Dictionary<string, string> values = new(StringComparer.Ordinal);
    private string? filePath;
    private bool saveFailureReported;

    public T Read<T>(Func<Dictionary<string, string>, T> read)
    {
        lock (gate)
        {
            return read(values);
        }
    }

    public void Write(Action<Dictionary<string, string>> write)
    {
        lock (gate)
        {
            write(values);
        }
    }

    /// <summary>Writes the settings to their file; a failure is reported once a run and never thrown.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (filePath is null)
            {
                return;
            }

            try
            {
                SafeFile.WriteAllBytes(filePath, JsonSerializer.SerializeToUtf8Bytes(values));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!saveFailureReported)
                {
                    saveFailureReported = true;
                    Log.Warning($"Stored settings could not be saved to {filePath}: {e.Message}");
                }
            }
        }
    }

    /// <summary>Reads the settings file of a data directory; a damaged file is kept aside and replaced.</summary>
    public void Load(string dataDirectory)
    {
        lock (gate)
        {
            var path = Path.Combine(dataDirectory, StoredSettings.FileName);
            filePath = path;
            values = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                SafeFile.DeleteLeftovers(path);
                if (!File.Exists(path))
                {
                    return;
                }

                var bytes = File.ReadAllBytes(path);
                try
                {
                    Fill(JsonSerializer.Deserialize<Dictionary<string, string?>>(WithoutByteOrderMark(bytes)));
                }
                catch (JsonException e)
                {
                    var kept = FreeName(path + ".damaged");
                    File.Copy(path, kept);
                    Log.Warning($"Stored settings in {path} are damaged ({e.Message}); starting empty, the old file is kept as {kept}.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Saving over a file that could not be read would lose it.
                filePath = null;
                Log.Warning($"Stored settings in {path} cannot be read ({e.Message}); this run starts empty and saves none.");
            }
        }
    }

    private void Fill(Dictionary<string, string?>? loaded)
    {
        foreach (var (key, value) in loaded ?? [])
        {
            values[key] = value ?? string.Empty;
        }
    }

    private static ReadOnlySpan<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;

    /// <summary>The first of NAME, NAME.1, NAME.2, ... that does not exist yet, so no earlier copy is overwritten.</summary>
    private static string FreeName(string path)
    {
        var candidate = path;
        for (var n = 1; File.Exists(candidate); n++)
        {
            candidate = $"{path}.{n}";
        }

        return candidate;
    }
}
