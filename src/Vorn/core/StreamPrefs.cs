namespace Vorn.Core;

/// <summary>
/// Preferences kept in one file of the data folder while enabled, else passed to the engine preference store.
/// </summary>
/// <remarks>Thread: main only. All members are static; state lives in <see cref="CoreContext.Current"/>.</remarks>
public sealed class StreamPrefs
{
    private static PrefsStore S => CoreContext.Current.Prefs;

    public static bool Enabled
    {
        get => S.Enabled;
        set => S.Enabled = value;
    }

    public static List<string> Keys => S.Keys();

    public static bool Load(string path, bool reload = false) => S.Load(path, reload);

    public static void Save(bool includeOld = false) => S.Save(includeOld);

    public static bool HasKey(string key, bool includeOld = false) => S.HasKey(key, includeOld);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    public static void DeleteAll() => S.DeleteAll();

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0) => S.GetFloat(key, defaultValue);

    public static string? GetString(string key, string defaultValue = "", bool includeOld = false) =>
        S.GetString(key, defaultValue, includeOld);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    public static void SetString(string key, string? value, bool includeOld = false) => S.SetString(key, value, includeOld);

    public static bool CheckOutVersionPrefs(string key, out string res, out string md5, out int size) =>
        S.CheckOutVersionPrefs(key, out res, out md5, out size);
}
