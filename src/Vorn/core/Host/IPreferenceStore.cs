/*
 * Contract for reading and writing preferences by key, where each getter takes the value to give
 * back as default and saving is a call of its own.
 */
namespace Vorn.Core.Host;

/// <summary>The engine's typed key/value preference store.</summary>
/// <remarks>Thread: main only.</remarks>
public interface IPreferenceStore
{
    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    int GetInt(string key, int defaultValue);

    float GetFloat(string key, float defaultValue);

    string GetString(string key, string defaultValue);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void Save();
}
