/*
 * Publishes the waits of VORNCo to Lua as a library of functions, registered in one chain on the
 * given state; the lambdas forward their arguments and hold no state.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Script;

namespace Vorn.Core;

public static class VORNCoWrap
{
    /// <summary>
    /// Time, frame and end-of-frame waits have two forms under one name. The LuaFunction form wraps
    /// its argument in LuaScriptFunction, which selects the IScriptFunction overload of VORNCo, and
    /// that overload hands the function itself to the wait table beside the wrapped callback.
    /// WaitForFixedUpdate takes an Action only.
    /// </summary>
    public static void Register(LuaState state) => state.Library("VORNCo")
        .Function("IsWaitCoroutine", LuaFn.Of("IsWaitCoroutine", static (string? name) => VORNCo.IsWaitCoroutine(name)))
        .Overloads("WaitForTime",
            LuaFn.Of("WaitForTime", static (float delay, Action? callback, string? name) => VORNCo.WaitForTime(delay, callback, name)),
            LuaFn.Of("WaitForTime", static (float delay, LuaFunction function, string? name) => VORNCo.WaitForTime(delay, new LuaScriptFunction(function), name)))
        .Overloads("WaitForFrame",
            LuaFn.Of("WaitForFrame", static (int frames, Action? callback, string? name) => VORNCo.WaitForFrame(frames, callback, name)),
            LuaFn.Of("WaitForFrame", static (int frames, LuaFunction function, string? name) => VORNCo.WaitForFrame(frames, new LuaScriptFunction(function), name)))
        .Overloads("WaitForEndOfFrame",
            LuaFn.Of("WaitForEndOfFrame", static (Action? callback, string? name) => VORNCo.WaitForEndOfFrame(callback, name)),
            LuaFn.Of("WaitForEndOfFrame", static (LuaFunction function, string? name) => VORNCo.WaitForEndOfFrame(new LuaScriptFunction(function), name)))
        .Function("WaitForFixedUpdate", LuaFn.Of("WaitForFixedUpdate", static (Action function, string? name) => VORNCo.WaitForFixedUpdate(function, name)))
        .Function("StopWait", LuaFn.Of("StopWait", static (string? name) => VORNCo.StopWait(name)))
        .End();
}
