/*
 * Exposes the current engine's keyboard, mouse, axis and touch input to Lua as a library named
 * "Input". Functions take a key, button or axis, while the variables have getters only, so scripts
 * cannot assign them. Each one goes through the Current property.
 */
using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class InputWrap
{
    public static void Register(LuaState state) => state.Library("Input")
        .Function("GetKey", LuaFn.Of("GetKey", static (KeyCode key) => Current.GetKey(key)))
        .Function("GetKeyDown", LuaFn.Of("GetKeyDown", static (KeyCode key) => Current.GetKeyDown(key)))
        .Function("GetKeyUp", LuaFn.Of("GetKeyUp", static (KeyCode key) => Current.GetKeyUp(key)))
        .Function("GetMouseButton", LuaFn.Of("GetMouseButton", static (int button) => Current.GetMouseButton(button)))
        .Function("GetMouseButtonDown", LuaFn.Of("GetMouseButtonDown", static (int button) => Current.GetMouseButtonDown(button)))
        .Function("GetMouseButtonUp", LuaFn.Of("GetMouseButtonUp", static (int button) => Current.GetMouseButtonUp(button)))
        .Function("GetAxis", LuaFn.Of("GetAxis", static (string axis) => Current.GetAxis(axis)))
        .Var("touchCount", static () => Current.TouchCount)
        .Var("mousePosition", static () => Current.MousePosition)
        .Var("anyKey", static () => Current.AnyKey)
        .Var("anyKeyDown", static () => Current.AnyKeyDown)
        .Var("inputString", static () => Current.InputString)
        .End();

    /// <summary>
    /// Looked up again on each access, so the registered lambdas hold no Input of their own and
    /// follow a change of current engine. The name is written in full because a plain Engine here
    /// would resolve to the namespace Vorn.Engine.
    /// </summary>
    private static Input Current => Vorn.Engine.Engine.RequireCurrent().Input;
}
