using Vorn.Engine.Animation;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

/// <summary>Bound lazily, at the first require of "Engine.AnimationState" or the first state handed to a script.</summary>
public static class AnimationStateWrap
{
    public static void Register(LuaState state) => state.Class<AnimationState>(typeof(TrackedReference))
        .Text()
        .Var("name", static o => o.Name)
        .Var("clip", static o => o.Clip)
        .Var("enabled", static o => o.Enabled, static (o, v) => o.Enabled = v)
        .Var("time", static o => o.Time, static (o, v) => o.Time = v)
        .Var("speed", static o => o.Speed, static (o, v) => o.Speed = v)
        .Var("layer", static o => o.Layer, static (o, v) => o.Layer = v)
        .Var("weight", static o => o.Weight, static (o, v) => o.Weight = v)
        .Var("length", static o => o.Length)
        .End();
}
