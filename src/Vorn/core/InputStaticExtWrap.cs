/*
 * Registers the script library InputStaticExt, whose functions pass their arguments to the static
 * methods of the same names. Methods with a return value are bound through LuaFn.Of. The two
 * position methods give their result in out parameters, so their lambdas collect x and y and
 * return both, in that order, through LuaOut.Results.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class InputStaticExtWrap
{
    public static void Register(LuaState state) => state.Library("InputStaticExt")
        .Function("GetAxis", LuaFn.Of("GetAxis", static (int strIndex) => InputStaticExt.GetAxis(strIndex)))
        .Function("GetMouseScrollWheelAxis", LuaFn.Of("GetMouseScrollWheelAxis", static () => InputStaticExt.GetMouseScrollWheelAxis()))
        .Function("GetInputMousePosition", LuaOut.Of("GetInputMousePosition", 2, static () =>
        {
            InputStaticExt.GetInputMousePosition(out float x, out float y);
            return LuaOut.Results(x, y);
        }))
        .Function("GetInputTouchPosition", LuaOut.Of("GetInputTouchPosition", 2, static (int index) =>
        {
            InputStaticExt.GetInputTouchPosition(index, out float x, out float y);
            return LuaOut.Results(x, y);
        }))
        .Function("GetInputTouchPhase", LuaFn.Of("GetInputTouchPhase", static (int index) => InputStaticExt.GetInputTouchPhase(index)))
        .Function("GetInputTouchFingerID", LuaFn.Of("GetInputTouchFingerID", static (int index) => InputStaticExt.GetInputTouchFingerID(index)))
        .End();
}
