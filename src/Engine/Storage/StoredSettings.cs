using System.Text.Json;

namespace Engine;

/// <summary>String key/value settings kept in a file of the data directory across launches.</summary>
public static class StoredSettings
{
    public const string FileName = "stored-settings.json";

    private static readonly object Gate = new();
    private static Dictionary<string, string> values = new(StringComparer.Ordinal);
    private static string? filePath;

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return values.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            values[key] = value;
        }
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            values.Clear();
        }
    }

    /// <summary>Writes the settings to their file; the host also does this when the application quits.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (filePath is null)
            {
                return;
            }

            SafeFile.WriteAllBytes(filePath, JsonSerializer.SerializeToUtf8Bytes(values));
        }
    }

    /// <summary>Reads the settings file of a data directory; a damaged file is kept aside and replaced.</summary>
    internal static void Load(string dataDirectory)
    {
        lock (Gate)
        {
            filePath = Path.Combine(dataDirectory, FileName);
            values = new Dictionary<string, string>(StringComparer.Ordinal);
            if (!File.Exists(filePath))
            {
                return;
            }

            try
            {
                var loaded = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(filePath));
                if (loaded is not null)
                {
                    foreach (var (key, value) in loaded)
                    {
                        values[key] = value ?? string.Empty;
                    }
                }
            }
            catch (JsonException e)
            {
                var kept = filePath + ".damaged";
                File.Copy(filePath, kept, overwrite: true);
                Log.Warning($"Stored settings in {filePath} are damaged ({e.Message}); starting empty, the old file is kept as {kept}.");
            }
        }
    }
}
