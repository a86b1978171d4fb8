/*
 * Registers DayAndNightLightChangeTool as a Lua class over Behaviour, in one chain that End
 * closes. Each Var pairs a getter with a setter on the member itself, so a script's write lands on
 * the component with no check here.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Render;

/// <summary><see cref="DayAndNightLightChangeTool"/> for the scripts: writing lerpValue only stores it, setLerpValue applies it.</summary>
public static class DayAndNightLightChangeToolWrap
{
    /// <summary>
    /// The lambdas are static and capture nothing; the instance arrives as their first argument, so
    /// one registration serves them all.
    /// </summary>
    public static void Register(LuaState state) => state.Class<DayAndNightLightChangeTool>(typeof(Behaviour))
        .Method("setLerpValue", LuaFn.Of("setLerpValue", static (DayAndNightLightChangeTool o, float num) => o.setLerpValue(num)))
        .Equality()
        .Text()
        .Var("lerpValue", static o => o.lerpValue, static (o, v) => o.lerpValue = v)
        .Var("lerpCurve", static o => o.lerpCurve, static (o, v) => o.lerpCurve = v)
        .Var("m_mainLight", static o => o.m_mainLight, static (o, v) => o.m_mainLight = v)
        .Var("m_directionalLight", static o => o.m_directionalLight, static (o, v) => o.m_directionalLight = v)
        .Var("m_charLight", static o => o.m_charLight, static (o, v) => o.m_charLight = v)
        .Var("m_postProcessVolume", static o => o.m_postProcessVolume, static (o, v) => o.m_postProcessVolume = v)
        .End();
}
