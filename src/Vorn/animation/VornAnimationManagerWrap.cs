/*
 * Exposes the animation manager to Lua scripts as a class whose base is SerializedBehaviour.
 * Register builds the whole binding in one chain, and a script call then lands in a small lambda
 * that forwards to the manager. Functions with optional arguments get one signature per accepted
 * argument count, built by four private helpers, one for each argument shape. The helpers fill in
 * what a script leaves out and convert loosely typed Lua values through ScriptArgs, so the manager
 * receives a complete argument list from them.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Packages.Inspector;

namespace Vorn.Animation;

/// <summary>
/// Keeps no state of its own: the binding goes into the LuaState passed in, so another state needs
/// its own Register call.
/// </summary>
public static class VornAnimationManagerWrap
{
    /// <summary>
    /// Lambdas here are static and take the manager as their first argument, so one registration
    /// serves every instance. Each name is given to the table and again to its signatures; change
    /// both together. ResetAllByKey is written out because its short form passes only the key and
    /// leaves the trigger type to the manager's method.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VornAnimationManager>(typeof(SerializedBehaviour))
        .Method("IsPlayingAnyAnimation", LuaFn.Of("IsPlayingAnyAnimation", static (VornAnimationManager o) => o.IsPlayingAnyAnimation()))
        .Overloads("ResetAllOnWindowOpen", Reset("ResetAllOnWindowOpen", static (o, t) => o.ResetAllOnWindowOpen(t)))
        .Overloads("PlayAllOnWindowOpen", Play("PlayAllOnWindowOpen", static (o, t, c) => o.PlayAllOnWindowOpen(t, c)))
        .Overloads("RePlayAllOnWindowOpen", Play("RePlayAllOnWindowOpen", static (o, t, c) => o.RePlayAllOnWindowOpen(t, c)))
        .Method("WindowOpenAnimationIsPlaying", LuaFn.Of("WindowOpenAnimationIsPlaying", static (VornAnimationManager o) => o.WindowOpenAnimationIsPlaying()))
        .Overloads("ResetAllOnWindowBack", Reset("ResetAllOnWindowBack", static (o, t) => o.ResetAllOnWindowBack(t)))
        .Overloads("PlayAllOnWindowBack", Play("PlayAllOnWindowBack", static (o, t, c) => o.PlayAllOnWindowBack(t, c)))
        .Overloads("RePlayAllOnWindowBack", Play("RePlayAllOnWindowBack", static (o, t, c) => o.RePlayAllOnWindowBack(t, c)))
        .Method("WindowBackAnimationIsPlaying", LuaFn.Of("WindowBackAnimationIsPlaying", static (VornAnimationManager o) => o.WindowBackAnimationIsPlaying()))
        .Overloads("ResetAllOnWindowClose", Reset("ResetAllOnWindowClose", static (o, t) => o.ResetAllOnWindowClose(t)))
        .Overloads("PlayAllOnWindowClose", Play("PlayAllOnWindowClose", static (o, t, c) => o.PlayAllOnWindowClose(t, c)))
        .Overloads("RePlayAllOnWindowClose", Play("RePlayAllOnWindowClose", static (o, t, c) => o.RePlayAllOnWindowClose(t, c)))
        .Method("WindowCloseAnimationIsPlaying", LuaFn.Of("WindowCloseAnimationIsPlaying", static (VornAnimationManager o) => o.WindowCloseAnimationIsPlaying()))
        .Overloads("ResetAllOnWindowToggle", Toggle("ResetAllOnWindowToggle", static (o, i, t) => o.ResetAllOnWindowToggle(i, t)))
        .Overloads("PlayAllOnWindowToggle", Toggle("PlayAllOnWindowToggle", static (o, i, t) => o.PlayAllOnWindowToggle(i, t)))
        .Overloads("RePlayAllOnWindowToggle", Toggle("RePlayAllOnWindowToggle", static (o, i, t) => o.RePlayAllOnWindowToggle(i, t)))
        .Method("WindowToggleAnimationIsPlaying", LuaFn.Of("WindowToggleAnimationIsPlaying", static (VornAnimationManager o) => o.WindowToggleAnimationIsPlaying()))
        .Overloads("ResetAllByKey",
            LuaFn.Of("ResetAllByKey", static (VornAnimationManager o, string? key) => o.ResetAllByKey(key)),
            LuaFn.Of("ResetAllByKey", static (VornAnimationManager o, string? key, object? type) => o.ResetAllByKey(key, ScriptArgs.TriggerType(type))))
        .Overloads("PlayAllByKey", Keyed("PlayAllByKey", static (o, k, c, t) => o.PlayAllByKey(k, c, t)))
        .Overloads("RePlayByKey", Keyed("RePlayByKey", static (o, k, c, t) => o.RePlayByKey(k, c, t)))
        .Method("CustomTimeAnimationIsPlaying", LuaFn.Of("CustomTimeAnimationIsPlaying", static (VornAnimationManager o) => o.CustomTimeAnimationIsPlaying()))
        .Equality()
        .Text()
        .End();

    /// <summary>
    /// Two signatures: without a type the manager's DefaultType is used, otherwise the script's
    /// value goes through ScriptArgs.TriggerType.
    /// </summary>
    private static LuaSignature[] Reset(string name, Action<VornAnimationManager, CommonTriggerType> reset) =>
    [
        LuaFn.Of(name, (VornAnimationManager o) => reset(o, VornAnimationManager.DefaultType)),
        LuaFn.Of(name, (VornAnimationManager o, object? type) => reset(o, ScriptArgs.TriggerType(type))),
    ];

    /// <summary>
    /// Adds one argument at a time, type before callback, so a script that wants a callback must
    /// fill the type position too. The shorter forms pass a null callback.
    /// </summary>
    private static LuaSignature[] Play(string name, Action<VornAnimationManager, CommonTriggerType, Action?> play) =>
    [
        LuaFn.Of(name, (VornAnimationManager o) => play(o, VornAnimationManager.DefaultType, null)),
        LuaFn.Of(name, (VornAnimationManager o, object? type) => play(o, ScriptArgs.TriggerType(type), null)),
        LuaFn.Of(name, (VornAnimationManager o, object? type, LuaFunction? callback) => play(o, ScriptArgs.TriggerType(type), ScriptArgs.Callback(callback))),
    ];

    /// <summary>
    /// The index has no default, so the shortest call is the object plus an index. This shape
    /// carries no callback, which lets play, replay and reset share it.
    /// </summary>
    private static LuaSignature[] Toggle(string name, Action<VornAnimationManager, int, CommonTriggerType> toggle) =>
    [
        LuaFn.Of(name, (VornAnimationManager o, int index) => toggle(o, index, VornAnimationManager.DefaultType)),
        LuaFn.Of(name, (VornAnimationManager o, int index, object? type) => toggle(o, index, ScriptArgs.TriggerType(type))),
    ];

    /// <summary>
    /// Here the callback comes before the type, the reverse of Play: (key, callback, type). A
    /// script choosing a type must therefore fill the callback position, which is nullable.
    /// </summary>
    private static LuaSignature[] Keyed(string name, Action<VornAnimationManager, string?, Action?, CommonTriggerType> play) =>
    [
        LuaFn.Of(name, (VornAnimationManager o, string? key) => play(o, key, null, VornAnimationManager.DefaultType)),
        LuaFn.Of(name, (VornAnimationManager o, string? key, LuaFunction? callback) => play(o, key, ScriptArgs.Callback(callback), VornAnimationManager.DefaultType)),
        LuaFn.Of(name, (VornAnimationManager o, string? key, LuaFunction? callback, object? type) => play(o, key, ScriptArgs.Callback(callback), ScriptArgs.TriggerType(type))),
    ];
}
