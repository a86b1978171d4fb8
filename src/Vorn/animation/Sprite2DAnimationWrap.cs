/*
 * Exposes the sprite-sheet animation component to Lua: its fields as variables and its two
 * frame-event queries as methods. Script values for sprites and frameEvents arrive untyped and
 * pass through Names and Events, which turn a table into a C# array, hand an array straight back
 * and give null for anything else.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class Sprite2DAnimationWrap
{
    /// <summary>
    /// Assigning frameEvents also sets frame2Event to null, so the value held for the previous
    /// events does not outlive them.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Sprite2DAnimation>(typeof(Behaviour))
        .Method("GetFrameEventName", LuaFn.Of("GetFrameEventName", static (Sprite2DAnimation o, int frame) => o.GetFrameEventName(frame)))
        .Method("HasFrameEvent", LuaFn.Of("HasFrameEvent", static (Sprite2DAnimation o) => o.HasFrameEvent()))
        .Equality()
        .Text()
        .Var("atlas", static o => o.atlas, static (o, v) => o.atlas = v)
        .Var<object?>("sprites", static o => o.sprites, static (o, v) => o.sprites = Names(v))
        .Var("frame", static o => o.frame, static (o, v) => o.frame = v)
        .Var("flip", static o => o.flip, static (o, v) => o.flip = v)
        .Var("loop", static o => o.loop, static (o, v) => o.loop = v)
        .Var("frame2Event", static o => o.frame2Event, static (o, v) => o.frame2Event = v)
        .Var<object?>("frameEvents", static o => o.frameEvents, static (o, v) => (o.frameEvents, o.frame2Event) = (Events(v), null))
        .End();

    /// <summary>Frame names from a script table (or an array handed back).</summary>
    private static string[]? Names(object? value)
    {
        // The result is computed before the table handle is disposed; an array is not disposable,
        // so nothing is released for it.
        using (value as IDisposable)
        {
            return value switch
            {
                string[] names => names,
                LuaTable table => Vorn.Resources.ResManagerWrap.Strings(table),
                _ => null,
            };
        }
    }

    /// <summary>Frame events from a script table of { frame = n, name = text } (or an array handed back).</summary>
    private static FrameEvent[]? Events(object? value)
    {
        using (value as IDisposable)
        {
            if (value is FrameEvent[] events)
            {
                return events;
            }

            if (value is not LuaTable table)
            {
                return null;
            }

            var list = new FrameEvent[table.Length];
            for (int i = 0; i < list.Length; i++)
            {
                using LuaTable? entry = table.RawGet<LuaTable>(i + 1);
                // Lua counts from 1, so slot 0 reads entry 1. An entry that comes back null yields
                // frame 0 with no name, and a fractional frame is truncated: 2.7 becomes 2.
                list[i] = new FrameEvent { frame = (int)(entry?.RawGet<double>("frame") ?? 0), name = entry?.RawGet<string>("name") };
            }

            return list;
        }
    }
}
