/*
 * Exposes the teleport transition to Lua: methods that start or abandon it, and the component's
 * public fields as read-write variables. Register describes the class in one chain closed by End.
 * The variables bypass the methods: setting StartFlag to 1 on an idle component moves nothing,
 * because Update returns early until a start method has set the component's private flag.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Render;

/// <summary><see cref="ControlEffectTime"/> for the scripts. The teleport colour crosses as a Vector4.</summary>
public static class ControlEffectTimeWrap
{
    /// <summary>
    /// The lambdas capture nothing and work only on the instance passed in. The Delegate call
    /// registers the type that both callback variables hold. A script has to assign its callback
    /// again for each transition, since the component clears the field before calling it.
    /// </summary>
    public static void Register(LuaState state) => state.Class<ControlEffectTime>(typeof(Behaviour))
        .Method("StartTransmitDisappear", LuaFn.Of("StartTransmitDisappear", static (ControlEffectTime o, float speed) => o.StartTransmitDisappear(speed)))
        .Method("StartTransmitAppear", LuaFn.Of("StartTransmitAppear", static (ControlEffectTime o, float speed) => o.StartTransmitAppear(speed)))
        .Method("ResetSkin", LuaFn.Of("ResetSkin", static (ControlEffectTime o) => o.ResetSkin()))
        .Equality()
        .Text()
        .Var("gmOb", static o => o.gmOb, static (o, v) => o.gmOb = v)
        .Var("StartFlag", static o => o.StartFlag, static (o, v) => o.StartFlag = v)
        .Var("IsDisappear", static o => o.IsDisappear, static (o, v) => o.IsDisappear = v)
        .Var("Speed", static o => o.Speed, static (o, v) => o.Speed = v)
        .Var("EffectTime", static o => o.EffectTime, static (o, v) => o.EffectTime = v)
        .Var("CharacterHeight", static o => o.CharacterHeight, static (o, v) => o.CharacterHeight = v)
        .Var("CharacterPlane", static o => o.CharacterPlane, static (o, v) => o.CharacterPlane = v)
        .Var("TeleportColor", static o => (Vector4)o.TeleportColor, static (o, v) => o.TeleportColor = v)
        .Var("onDisappearFinished", static o => o.onDisappearFinished, static (o, v) => o.onDisappearFinished = v)
        .Var("onAppearFinished", static o => o.onAppearFinished, static (o, v) => o.onAppearFinished = v)
        .Var("transmitKey", static o => o.transmitKey, static (o, v) => o.transmitKey = v)
        .Delegate<ControlEffectTime.OnFinished>()
        .End();
}
