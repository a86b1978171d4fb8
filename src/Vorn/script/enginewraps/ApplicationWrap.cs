/*
 * Exposes the running engine's application object to scripts as a library of functions and
 * variables rather than as a class with instances. The lambdas go through App and Log when a
 * script uses an entry, so registering needs no running engine.
 */
using Vorn.Engine;
using Vorn.Engine.Platform;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class ApplicationWrap
{
    /// <summary>
    /// Reading lowMemory or logMessageReceived yields a new LuaEvent that carries only the name.
    /// Assigning an event back calls Apply with a pair of lambdas, one adding and one removing the
    /// handler.
    /// </summary>
    public static void Register(LuaState state) => state.Library("Application")
        .Function("RequestAdvertisingIdentifierAsync", Vorn.Lua.Binding.LuaFn.Of("RequestAdvertisingIdentifierAsync",
            static (Application.AdvertisingIdentifierCallback callback) => App.RequestAdvertisingIdentifierAsync(callback)))
        .Var("platform", static () => App.Platform)
        .Var("isEditor", static () => App.IsEditor)
        .Var("isMobilePlatform", static () => App.IsMobilePlatform)
        .Var("version", static () => App.Version)
        .Var("identifier", static () => App.Identifier)
        .Var("systemLanguage", static () => App.SystemLanguage)
        .Var("persistentDataPath", static () => App.PersistentDataPath)
        .Var("temporaryCachePath", static () => App.TemporaryCachePath)
        .Var("dataPath", static () => App.DataPath)
        .Var("streamingAssetsPath", static () => App.StreamingAssetsPath)
        .Var("targetFrameRate", static () => App.TargetFrameRate, static v => App.TargetFrameRate = v)
        .Var("runInBackground", static () => App.RunInBackground, static v => App.RunInBackground = v)
        .Var("internetReachability", static () => App.InternetReachability)
        .Var("isPlaying", static () => App.IsPlaying)
        .Var("lowMemory", static () => new LuaEvent("lowMemory"),
            static e => e.Apply<Application.LowMemoryCallback>(static h => App.LowMemory += h, static h => App.LowMemory -= h))
        .Var("logMessageReceived", static () => new LuaEvent("logMessageReceived"),
            static e => e.Apply<Vorn.Engine.Logging.LogCallback>(static h => Log.MessageReceived += h, static h => Log.MessageReceived -= h))
        .End();

    /// <summary>
    /// Looked up again on each use and not cached, so scripts reach the engine that is current at
    /// that moment.
    /// </summary>
    private static Application App => Vorn.Engine.Engine.RequireCurrent().Application;

    /// <summary>
    /// Handlers are added to and removed from the log stream of the current engine.
    /// </summary>
    private static Vorn.Engine.Logging.EngineLog Log => Vorn.Engine.Engine.RequireCurrent().LogStream;
}
