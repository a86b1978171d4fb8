using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>
/// The engine's rect, a value: scripts hold a table of x, y, width and height (see <see cref="EngineValueTypes"/>)
/// whose metatable is this class, so the derived values and tests are read through it.
/// </summary>
public static class RectWrap
{
    public static void Register(LuaState state)
    {
        state.BeginClass(typeof(Rect));
        state.RegFunction("New", new LuaOverloads("Rect.New",
            LuaFn.Of("New", static () => Rect.Zero),
            LuaFn.Of("New", static (float x, float y, float width, float height) => new Rect(x, y, width, height))));
        state.RegFunction("MinMaxRect", LuaFn.Of("MinMaxRect", static (float xMin, float yMin, float xMax, float yMax) => Rect.MinMaxRect(xMin, yMin, xMax, yMax)));
        state.RegFunction("Contains", LuaFn.Of("Contains", static (Rect r, Vector2 point) => r.Contains(point)));
        state.RegFunction("Overlaps", LuaFn.Of("Overlaps", static (Rect r, Rect other) => r.Overlaps(other)));
        state.RegFunction("__eq", LuaFn.Of("__eq", static (Rect a, Rect b) => a == b));
        state.RegFunction("__tostring", LuaFn.Of("__tostring", static (Rect r) => r.ToString()));
        Get(state, "xMin", static r => r.XMin);
        Get(state, "xMax", static r => r.XMax);
        Get(state, "yMin", static r => r.YMin);
        Get(state, "yMax", static r => r.YMax);
        Get(state, "center", static r => r.Center);
        Get(state, "min", static r => r.Min);
        Get(state, "max", static r => r.Max);
        Get(state, "position", static r => r.Position);
        Get(state, "size", static r => r.Size);
        state.EndClass();
    }

    // x, y, width and height are the table's own fields; these are worked out from them on each read
    private static void Get<V>(LuaState state, string name, Func<Rect, V> getter) => state.RegVar(name, LuaFn.Of(name, getter), null);
}
