/*
 * Gives Lua the agent's movement record: scripts feed it through the methods, and the component's
 * Update draws what has been stored. The variables reach the same fields directly, passing by the
 * checks that the methods make. The corner objects are not bound here, so the footprint is set
 * through SetBodyPoint.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Game;

public static class RpgPveAgentDataWrap
{
    /// <summary>
    /// Scripts must turn deepAnalyze on before adding points or corrections, since those calls are
    /// silently ignored while it is off; the clearing calls work either way. A nil collection is
    /// replaced by an empty one because Update and the add methods use these fields without a null
    /// check. An assigned list is not trimmed until the next add: 100 points in history become 101,
    /// then 52 after the first 49 are dropped.
    /// </summary>
    public static void Register(LuaState state) => state.Class<RpgPveAgentData>(typeof(Behaviour))
        .Method("UpdateInfo", LuaFn.Of("UpdateInfo", static (RpgPveAgentData o, string key, string value) => o.UpdateInfo(key, value)))
        .Method("SetBodyPoint", LuaFn.Of("SetBodyPoint", static (RpgPveAgentData o, float lbx, float lbz, float rtx, float rtz) => o.SetBodyPoint(lbx, lbz, rtx, rtz)))
        .Method("AddHistory", LuaFn.Of("AddHistory", static (RpgPveAgentData o, float x, float z) => o.AddHistory(x, z)))
        .Method("AddBackendHistory", LuaFn.Of("AddBackendHistory", static (RpgPveAgentData o, float x, float z) => o.AddBackendHistory(x, z)))
        .Method("AddNextFrame", LuaFn.Of("AddNextFrame", static (RpgPveAgentData o, float x, float z) => o.AddNextFrame(x, z)))
        .Method("ClearNextFrame", LuaFn.Of("ClearNextFrame", static (RpgPveAgentData o) => o.ClearNextFrame()))
        .Method("AddCorrect", LuaFn.Of("AddCorrect", static (RpgPveAgentData o, float x, float z) => o.AddCorrect(x, z)))
        .Method("SetCorrectValue", LuaFn.Of("SetCorrectValue", static (RpgPveAgentData o, float x, float z) => o.SetCorrectValue(x, z)))
        .Method("ClearCorrect", LuaFn.Of("ClearCorrect", static (RpgPveAgentData o) => o.ClearCorrect()))
        .Method("ClearDinosaurInfo", LuaFn.Of("ClearDinosaurInfo", static (RpgPveAgentData o) => o.ClearDinosaurInfo()))
        .Equality()
        .Text()
        .Var("dinosaurInfo", static o => o.dinosaurInfo, static (o, v) => o.dinosaurInfo = v ?? new Dictionary<string, string>(StringComparer.Ordinal))
        .Var("needCorrect", static o => o.needCorrect, static (o, v) => o.needCorrect = v)
        .Var("deepAnalyze", static o => o.deepAnalyze, static (o, v) => o.deepAnalyze = v)
        .Var("history", static o => o.history, static (o, v) => o.history = v ?? [])
        .Var("backendHistory", static o => o.backendHistory, static (o, v) => o.backendHistory = v ?? [])
        .Var("nextFrame", static o => o.nextFrame, static (o, v) => o.nextFrame = v ?? [])
        .Var("correctList", static o => o.correctList, static (o, v) => o.correctList = v ?? [])
        .Var("correctValue", static o => o.correctValue, static (o, v) => o.correctValue = v)
        .Var("predictMode", static o => o.predictMode, static (o, v) => o.predictMode = v)
        .End();
}
