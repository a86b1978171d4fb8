using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

/// <summary>Bound lazily, at the first require of "Engine.AnimationClip" or the first clip handed to a script.</summary>
public static class AnimationClipWrap
{
    public static void Register(LuaState state) => state.Class<AnimationClip>(typeof(Asset))
        .Equality()
        .Text()
        .Var("name", static o => o.Name, static (o, v) => o.Name = v)
        .Var("length", static o => o.Length)
        .Var("frameRate", static o => o.FrameRate)
        .Var("legacy", static o => o.Legacy)
        .End();
}
