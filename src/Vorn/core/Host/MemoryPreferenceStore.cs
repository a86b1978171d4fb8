/*
 * Keeps preferences in a dictionary for the life of the object, each value stored with its kind.
 * Setters replace whatever the key held, whatever its kind, and Save writes nothing but only
 * raises SaveCount.
 */
using Vorn.Engine.Prefs;

namespace Vorn.Core.Host;

/// <summary>A typed in-memory preference store; the stand-in until the engine's store is wired.</summary>
/// <remarks>Thread: main only. <see cref="SaveCount"/> counts saves, for callers that check them.</remarks>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    /// <summary>
    /// The kind must match as well as the key: after SetFloat("a", 2f), GetInt("a", 7) gives 7,
    /// while HasKey("a") is still true.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out PreferenceValue v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out PreferenceValue v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out PreferenceValue v) && v is { Kind: PreferenceKind.Text, Text: { } text } ? text : defaultValue;

    public void SetInt(string key, int value) => _values[key] = PreferenceValue.FromInt(value);

    public void SetFloat(string key, float value) => _values[key] = PreferenceValue.FromFloat(value);

    /// <summary>
    /// Null becomes empty text, so the key exists afterwards.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = PreferenceValue.FromText(value ?? "");

    public void Save() => SaveCount++;
}
