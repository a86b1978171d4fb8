/*
 * Exposes animator controllers to scripts as a class derived from Asset, with equality, text and a
 * name they can change.
 */
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class RuntimeAnimatorControllerWrap
{
    public static void Register(LuaState state) => state.Class<RuntimeAnimatorController>(typeof(Asset))
        .Equality()
        .Text()
        .Var("name", static o => o.Name, static (o, v) => o.Name = v)
        .End();
}
