/*
 * Gives scripts the engine's log calls and a switch for drawing debug lines. The log lambdas take
 * no instance and accept a null message.
 */
using Vorn.Engine.Logging;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class DebugWrap
{
    public static void Register(LuaState state) => state.Class<Debug>()
        .Method("Log", LuaFn.Of("Log", static (object? message) => Debug.Log(message)))
        .Method("LogWarning", LuaFn.Of("LogWarning", static (object? message) => Debug.LogWarning(message)))
        .Method("LogError", LuaFn.Of("LogError", static (object? message) => Debug.LogError(message)))
        .Method("LogAssertion", LuaFn.Of("LogAssertion", static (object? message) => Debug.LogAssertion(message)))
        .Text()
        // the developer's view: whether the cameras draw the debug lines
        .StaticVar("drawLines", static () => Lines.Visible, static v => Lines.Visible = v)
        .End();

    /// <summary>
    /// Resolved on each read or write of drawLines, so the switch acts on the current engine's
    /// renderer and needs one running.
    /// </summary>
    private static Vorn.Engine.Rendering.DebugLines Lines => Vorn.Engine.Engine.RequireCurrent().Rendering.DebugLines;
}
