using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class Texture2DWrap
{
    public static void Register(LuaState state) => state.Class<Texture2D>(typeof(Texture))
        .Equality()
        .Text()
        .Var("name", static o => o.Name, static (o, v) => o.Name = v)
        .End();
}
