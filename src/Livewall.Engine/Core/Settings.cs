namespace Livewall.Engine;

/// <summary>
/// Persistent key-value store of strings, 32-bit integers and floats. Reads take a default that is returned when
/// the key is missing or holds another type. Writes are durable when the call returns.
/// </summary>
public interface ISettingsStore : IDisposable
{
    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Raised (on the writing thread) after a key was written or deleted.</summary>
    event Action<string>? Edited;
}

/// <summary>A store that lives only in memory; for tests and for when no disk store can be opened.</summary>
public sealed class InMemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = new();

    public event Action<string>? Edited;

    public string GetString(string key, string defaultValue = "")
    {
        lock (_values) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_values) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_values) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public bool HasKey(string key)
    {
        lock (_values) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_values) _values.Remove(key);
        Edited?.Invoke(key);
    }

    private void Set(string key, object value)
    {
        lock (_values) _values[key] = value;
        Edited?.Invoke(key);
    }

    public void Dispose()
    {
    }
}

/// <summary>The running engine's settings store.</summary>
public static class Settings
{
    private static ISettingsStore S => Engine.Current.Settings;

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => S.SetString(key, value);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    public static bool HasKey(string key) => S.HasKey(key);

    public static void DeleteKey(string key) => S.DeleteKey(key);
}

internal static partial class SettingsStoreFactory
{
    /// <summary>
    /// Opens "settings.db" in the data folder (a damaged file is moved aside there). When not even a fresh store
    /// can be created, the run keeps its settings in memory and the log says so.
    /// </summary>
    public static ISettingsStore OpenDefault(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, Storage.SqliteSettingsStore.FileName);
        try
        {
            return Storage.SqliteSettingsStore.Open(path);
        }
        catch (Exception ex)
        {
            Log.Error($"Settings store \"{path}\" cannot be opened ({ex.GetType().Name}: {ex.Message}); settings are kept in memory for this run.");
            return new InMemorySettingsStore();
        }
    }
}

/// <summary>Where per-user data lives.</summary>
public static class DataFolders
{
    /// <summary>$XDG_DATA_HOME/livewall, else ~/.local/share/livewall (the platform's folder elsewhere).</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "livewall");
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local))
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, "livewall");
    }
}
