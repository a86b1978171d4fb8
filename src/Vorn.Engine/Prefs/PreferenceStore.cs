using Vorn.Engine.Logging;

namespace Vorn.Engine.Prefs;

/// <summary>
/// The engine's typed key-value store (int, float, text), kept in one file.
/// </summary>
/// <remarks>
/// Thread: any; every member takes the store's lock. The file is a <see cref="PreferenceFileKind.EngineStore"/>
/// file of <see cref="PreferenceFile"/>: <see cref="Save"/> replaces it atomically, and a file that fails any
/// check gives one warning and an empty store.
/// </remarks>
public sealed class PreferenceStore
{
    private readonly object _lock = new();
    private readonly string _path;
    private readonly EngineLog _log;
    private Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    /// <summary>Opens the store kept in <paramref name="path"/> and reads it when it exists.</summary>
    public PreferenceStore(string path, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        _path = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>The file the store lives in.</summary>
    public string FilePath => _path;

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get { lock (_lock) return _values.Count; }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_lock) _values.Clear();
    }

    /// <summary>The integer under <paramref name="key"/>; the default when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>; the default when absent or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    /// <summary>The text under <paramref name="key"/>; the default when absent or of another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v is { Kind: PreferenceKind.Text, Text: { } text } ? text : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.FromText(value));
    }

    /// <summary>Writes the store to its file, replacing the old file atomically.</summary>
    /// <returns>
    /// False when the file could not be written, or would be refused when read back (a key or text, or the
    /// whole, too large): logged as an error, the old file unchanged and the values still held.
    /// </returns>
    public bool Save()
    {
        lock (_lock)
        {
            try
            {
                PreferenceFile.Write(_path, _values, PreferenceFileKind.EngineStore);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                _log.LogError($"Preferences file \"{_path}\" could not be saved: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Drops what is held and reads the file again.</summary>
    public void Reload()
    {
        lock (_lock)
        {
            _values.Clear();
            Load();
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) _values[key] = value;
    }

    private void Load()
    {
        try
        {
            if (PreferenceFile.Read(_path, PreferenceFileKind.EngineStore) is { } values)
                _values = values;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Warn(e.Message);
        }
    }

    private void Warn(string reason) =>
        _log.LogWarning($"Preferences file \"{_path}\" is unreadable ({reason}); starting with empty preferences.");
}
