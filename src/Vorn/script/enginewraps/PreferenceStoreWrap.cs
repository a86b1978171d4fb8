/*
 * Lets scripts read, write, delete and save preferences without holding a store object. The
 * registered delegates take no instance; they go through Current, which fetches the running
 * engine's store again on each call. The typed getters come in two forms, told apart by whether a
 * default value is passed.
 */
using Vorn.Engine.Prefs;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's key-value preferences, reached as static calls on the running engine's store.</summary>
public static class PreferenceStoreWrap
{
    /// <summary>
    /// Setters and deletions do not call Save here; it is a separate function that a script calls
    /// itself.
    /// </summary>
    public static void Register(LuaState state) => state.Class<PreferenceStore>()
        .Method("HasKey", LuaFn.Of("HasKey", static (string key) => Current.HasKey(key)))
        .Method("DeleteKey", LuaFn.Of("DeleteKey", static (string key) => Current.DeleteKey(key)))
        .Method("DeleteAll", LuaFn.Of("DeleteAll", static () => Current.DeleteAll()))
        .Overloads("GetInt",
            LuaFn.Of("GetInt", static (string key) => Current.GetInt(key)),
            LuaFn.Of("GetInt", static (string key, int defaultValue) => Current.GetInt(key, defaultValue)))
        .Overloads("GetFloat",
            LuaFn.Of("GetFloat", static (string key) => Current.GetFloat(key)),
            LuaFn.Of("GetFloat", static (string key, float defaultValue) => Current.GetFloat(key, defaultValue)))
        .Overloads("GetString",
            LuaFn.Of("GetString", static (string key) => Current.GetString(key)),
            LuaFn.Of("GetString", static (string key, string defaultValue) => Current.GetString(key, defaultValue)))
        .Method("SetInt", LuaFn.Of("SetInt", static (string key, int value) => Current.SetInt(key, value)))
        .Method("SetFloat", LuaFn.Of("SetFloat", static (string key, float value) => Current.SetFloat(key, value)))
        .Method("SetString", LuaFn.Of("SetString", static (string key, string value) => Current.SetString(key, value)))
        .Method("Save", LuaFn.Of("Save", static () => Current.Save()))
        .Text()
        .End();

    /// <summary>
    /// Evaluated inside the delegates, not while Register runs, so a registered function follows
    /// whichever engine is current when the script calls it.
    /// </summary>
    private static PreferenceStore Current => Vorn.Engine.Engine.RequireCurrent().Preferences;
}
