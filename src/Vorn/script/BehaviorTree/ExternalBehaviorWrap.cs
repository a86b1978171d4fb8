/*
 * Binds ExternalBehavior to Lua under its base DataAsset, with equality, text and a writable
 * lowercase "name".
 */
using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.Script.BehaviorTree;

public static class ExternalBehaviorWrap
{
    public static void Register(LuaState state) => state.Class<ExternalBehavior>(typeof(DataAsset))
        .Equality()
        .Text()
        .Var("name", static o => o.Name, static (o, v) => o.Name = v)
        .End();
}
