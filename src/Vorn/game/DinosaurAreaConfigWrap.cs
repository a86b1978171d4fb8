/*
 * Lets Lua scripts set up a DinosaurAreaConfig and ask whether a point lies in its area.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Game;

public static class DinosaurAreaConfigWrap
{
    /// <summary>
    /// The setters store widths and mask unchecked; CheckInArea tests them on each call, so a width
    /// of 0 is accepted here and later gives false with a warning.
    /// </summary>
    public static void Register(LuaState state) => state.Class<DinosaurAreaConfig>(typeof(Behaviour))
        .Method("CheckInArea", LuaFn.Of("CheckInArea", static (DinosaurAreaConfig o, float x, float y, float z) => o.CheckInArea(x, y, z)))
        .Equality()
        .Text()
        .Var("widthX", static o => o.widthX, static (o, v) => o.widthX = v)
        .Var("widthZ", static o => o.widthZ, static (o, v) => o.widthZ = v)
        .Var<Texture2D?>("areaTex", static o => o.areaTex, static (o, v) => o.areaTex = v)
        .End();
}
