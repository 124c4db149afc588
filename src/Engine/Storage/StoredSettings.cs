namespace Engine;

/// <summary>String key/value settings kept in a file of the data directory across launches.</summary>
public static class StoredSettings
{
    public const string FileName = "stored-settings.json";

    private static SettingsStore Store => EngineContext.Current.Settings;

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.Read(values => values.TryGetValue(key, out var value) ? value : defaultValue);
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Store.Write(values => values[key] = value);
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.Read(values => values.ContainsKey(key));
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store.Write(values => values.Remove(key));
    }

    public static void DeleteAll() => Store.Write(values => values.Clear());

    /// <summary>Writes the settings to their file; the host also does this when the application quits.</summary>
    public static void Save() => Store.Save();
}
