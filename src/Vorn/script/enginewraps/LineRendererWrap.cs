/*
 * Binds LineRenderer to Lua as a class based on Renderer, pairing indexed position access with
 * properties for the line's look and space.
 */
using System.Numerics;
using Vorn.Engine.Rendering;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's line renderer: positions one by one, widths, colours and the space of the positions.</summary>
public static class LineRendererWrap
{
    /// <summary>
    /// SetPosition and GetPosition hand the script's index to the engine unchanged, with no shift
    /// from Lua's habit of counting from 1. Both colours are cast to Vector4 on reading and
    /// assigned from a Vector4 on writing, so scripts see the same type in both directions.
    /// </summary>
    public static void Register(LuaState state) => state.Class<LineRenderer>(typeof(Renderer))
        .Method("SetPosition", LuaFn.Of("SetPosition", static (LineRenderer o, int index, Vector3 position) => o.SetPosition(index, position)))
        .Method("GetPosition", LuaFn.Of("GetPosition", static (LineRenderer o, int index) => o.GetPosition(index)))
        .Equality()
        .Text()
        .Var("positionCount", static o => o.PositionCount, static (o, v) => o.PositionCount = v)
        .Var("startWidth", static o => o.StartWidth, static (o, v) => o.StartWidth = v)
        .Var("endWidth", static o => o.EndWidth, static (o, v) => o.EndWidth = v)
        .Var("widthMultiplier", static o => o.WidthMultiplier, static (o, v) => o.WidthMultiplier = v)
        .Var("startColor", static o => (Vector4)o.StartColor, static (o, v) => o.StartColor = v)
        .Var("endColor", static o => (Vector4)o.EndColor, static (o, v) => o.EndColor = v)
        .Var("useWorldSpace", static o => o.UseWorldSpace, static (o, v) => o.UseWorldSpace = v)
        .End();
}
