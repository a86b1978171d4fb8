/*
 * Makes selected VORNApp members reachable from Lua by one chained registration on the given
 * state, with small lambdas that forward to the C# members.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class VORNAppWrap
{
    /// <summary>
    /// NeedRefreshPos and Network are registered with a getter alone, while the other static
    /// variables also pass a setter.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VORNApp>(typeof(DontDestroyOnLoad))
        .Method("ToggleFPS", LuaFn.Of("ToggleFPS", static (VORNApp o) => o.ToggleFPS()))
        .Equality()
        .Text()
        .StaticVar("NeedRestart", static () => VORNApp.NeedRestart, static v => VORNApp.NeedRestart = v)
        .StaticVar("ShowFps", static () => VORNApp.ShowFps, static v => VORNApp.ShowFps = v)
        .StaticVar("NeedRefreshPos", static () => VORNApp.NeedRefreshPos)
        .StaticVar("FrameRate", static () => VORNApp.FrameRate, static v => VORNApp.FrameRate = v)
        .StaticVar("Network", static () => VORNApp.Network)
        .StaticVar("UseSafeSubstring", static () => VORNApp.UseSafeSubstring, static v => VORNApp.UseSafeSubstring = v)
        .End();
}
