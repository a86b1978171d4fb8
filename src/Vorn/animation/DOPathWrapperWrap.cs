/*
 * Binds DOPathWrapper to Lua. The path methods go through PathCall, which reads the stack by hand,
 * turns the points into a Vector3 array and pushes back the tween. SetLookAt uses typed overloads
 * that differ only in their first argument: a number, a position or a Transform.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class DOPathWrapperWrap
{
    public static void Register(LuaState state) => state.Class<DOPathWrapper>(typeof(Behaviour))
        .Method("DOPath", new PathCall("DOPath", local: false))
        .Method("DOLocalPath", new PathCall("DOLocalPath", local: true))
        .Overloads("SetLookAt",
            LuaFn.Of("SetLookAt", static (DOPathWrapper o, float lookAhead, Vector3 forward, Vector3 up) => o.SetLookAt(lookAhead, forward, up)),
            LuaFn.Of("SetLookAt", static (DOPathWrapper o, Vector3 position, Vector3 forward, Vector3 up) => o.SetLookAt(position, forward, up)),
            LuaFn.Of("SetLookAt", static (DOPathWrapper o, Transform target, Vector3 forward, Vector3 up) => o.SetLookAt(target, forward, up)))
        .Equality()
        .Text()
        .Var("TweenerCore", static o => o.TweenerCore)
        .End();

    // Seven arguments with the object: more than the typed signatures carry.
    private sealed class PathCall(string name, bool local) : LuaCallback(name)
    {
        /// <summary>
        /// The one result is the tween that Invoke pushes, and it must match the count Invoke
        /// returns.
        /// </summary>
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            // Slot 1 holds the object, so the script's own arguments fill slots 2 to 7.
            var o = LuaStack.Check<DOPathWrapper>(state, l, 1);
            object? points = LuaStack.Check<object>(state, l, 2);
            Vector3[] waypoints;
            // A Lua table handle is released once its points are copied, even if the conversion
            // throws; for a C# array the cast gives null and nothing is disposed.
            using (points as IDisposable)
            {
                waypoints = Waypoints(points);
            }

            float duration = LuaStack.Check<float>(state, l, 3);
            var type = Enum<PathType>(LuaStack.Check<object>(state, l, 4));
            var mode = Enum<PathMode>(LuaStack.Check<object>(state, l, 5));
            int resolution = LuaStack.Check<int>(state, l, 6);
            // the editor's path colour: kept when it is one, drawn nowhere here
            object? given = LuaStack.Check<object>(state, l, 7);
            // Anything that is not a Color, nil included, becomes opaque white.
            Color colour = given is Color c ? c : new Color(1f, 1f, 1f, 1f);
            (given as IDisposable)?.Dispose();
            PathTween tween = local
                ? o.DOLocalPath(waypoints, duration, type, mode, resolution, colour)
                : o.DOPath(waypoints, duration, type, mode, resolution, colour);
            LuaStack.Push(state, l, tween);
            return 1;
        }
    }

    // an array handed over from C#, or a script's list of { x, y, z } points
    private static Vector3[] Waypoints(object? value)
    {
        // The array is passed on as it is, not copied.
        if (value is Vector3[] points)
        {
            return points;
        }

        if (value is not LuaTable list)
        {
            // The 2 is the argument's stack position, counted with the object as 1.
            throw new LuaArgumentException(2, "a list of points", value?.GetType().Name ?? "nil");
        }

        var result = new Vector3[list.Length];
        // Lua lists start at 1, hence i + 1. An entry without a table becomes the zero vector, so
        // the number of points stays equal to the list length.
        for (int i = 0; i < result.Length; i++)
        {
            using LuaTable? point = list.RawGet<LuaTable>(i + 1);
            result[i] = point is null ? default : new Vector3(Number(point, "x"), Number(point, "y"), Number(point, "z"));
        }

        return result;
    }

    /// <summary>
    /// Lua numbers are read as double and narrowed to float.
    /// </summary>
    private static float Number(LuaTable point, string key) => (float)point.RawGet<double>(key);

    /// <summary>
    /// Accepts a boxed enum value or a plain Lua number; a fraction is cut off, so 1.9 becomes 1.
    /// The cast through a boxed int works only for enums whose underlying type is int. Nil or any
    /// other type gives the zero value.
    /// </summary>
    private static T Enum<T>(object? value)
        where T : struct, System.Enum => value switch
        {
            T t => t,
            double d => (T)(object)(int)d,
            long n => (T)(object)(int)n,
            _ => default,
        };
}
