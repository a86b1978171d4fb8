using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's scriptable data object: a named asset of a type name with its serialised fields.</summary>
public static class DataAssetWrap
{
    public static void Register(LuaState state) => state.Class<DataAsset>(typeof(Asset))
        .Equality()
        .Text()
        .Var("name", static o => o.Name, static (o, v) => o.Name = v)
        .Var("typeName", static o => o.TypeName)
        .End();
}
