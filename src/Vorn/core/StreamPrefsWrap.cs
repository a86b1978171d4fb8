/*
 * Builds the Lua class binding for StreamPrefs, so that scripts reach the same preference methods
 * as C# code. Register opens the class on the given state, chains one entry per exposed name and
 * closes the chain with End. Each entry is a static lambda that only forwards to StreamPrefs,
 * which looks up the current core context at call time, so the binding holds no preference state
 * of its own.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class StreamPrefsWrap
{
    /// <summary>
    /// A lambda has no optional parameters, so each C# default becomes a separate overload: GetInt
    /// with a key alone yields 0 for a missing default, GetString the empty text. A new optional
    /// parameter on StreamPrefs therefore needs its own entry here. CheckOutVersionPrefs hands its
    /// out values back as results after the bool, in the order res, md5, size. Keys is registered
    /// with a getter only, Enabled with both.
    /// </summary>
    public static void Register(LuaState state) => state.Class<StreamPrefs>()
        .Overloads("Load",
            LuaFn.Of("Load", static (string path) => StreamPrefs.Load(path)),
            LuaFn.Of("Load", static (string path, bool reload) => StreamPrefs.Load(path, reload)))
        .Method("DeleteAll", LuaFn.Of("DeleteAll", static () => StreamPrefs.DeleteAll()))
        .Method("DeleteKey", LuaFn.Of("DeleteKey", static (string key) => StreamPrefs.DeleteKey(key)))
        .Overloads("HasKey",
            LuaFn.Of("HasKey", static (string key) => StreamPrefs.HasKey(key)),
            LuaFn.Of("HasKey", static (string key, bool includeOld) => StreamPrefs.HasKey(key, includeOld)))
        .Overloads("Save",
            LuaFn.Of("Save", static () => StreamPrefs.Save()),
            LuaFn.Of("Save", static (bool includeOld) => StreamPrefs.Save(includeOld)))
        .Overloads("GetInt",
            LuaFn.Of("GetInt", static (string key) => StreamPrefs.GetInt(key)),
            LuaFn.Of("GetInt", static (string key, int defaultValue) => StreamPrefs.GetInt(key, defaultValue)))
        .Overloads("GetFloat",
            LuaFn.Of("GetFloat", static (string key) => StreamPrefs.GetFloat(key)),
            LuaFn.Of("GetFloat", static (string key, float defaultValue) => StreamPrefs.GetFloat(key, defaultValue)))
        .Overloads("GetString",
            LuaFn.Of("GetString", static (string key) => StreamPrefs.GetString(key)),
            LuaFn.Of("GetString", static (string key, string defaultValue) => StreamPrefs.GetString(key, defaultValue)),
            LuaFn.Of("GetString", static (string key, string defaultValue, bool includeOld) => StreamPrefs.GetString(key, defaultValue, includeOld)))
        .Method("SetInt", LuaFn.Of("SetInt", static (string key, int value) => StreamPrefs.SetInt(key, value)))
        .Method("SetFloat", LuaFn.Of("SetFloat", static (string key, float value) => StreamPrefs.SetFloat(key, value)))
        .Overloads("SetString",
            LuaFn.Of("SetString", static (string key, string? value) => StreamPrefs.SetString(key, value)),
            LuaFn.Of("SetString", static (string key, string? value, bool includeOld) => StreamPrefs.SetString(key, value, includeOld)))
        .Method("CheckOutVersionPrefs", LuaOut.Of("CheckOutVersionPrefs", 3, static (string key) =>
            LuaOut.Results(StreamPrefs.CheckOutVersionPrefs(key, out string res, out string md5, out int size), res, md5, size)))
        .New(LuaFn.Of("New", static () => new StreamPrefs()))
        .Text()
        .StaticVar("Keys", static () => StreamPrefs.Keys)
        .StaticVar("Enabled", static () => StreamPrefs.Enabled, static v => StreamPrefs.Enabled = v)
        .End();
}
