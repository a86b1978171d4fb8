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
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            var o = LuaStack.Check<DOPathWrapper>(state, l, 1);
            var waypoints = LuaStack.Check<Vector3[]>(state, l, 2);
            float duration = LuaStack.Check<float>(state, l, 3);
            var type = Enum<PathType>(LuaStack.Check<object>(state, l, 4));
            var mode = Enum<PathMode>(LuaStack.Check<object>(state, l, 5));
            int resolution = LuaStack.Check<int>(state, l, 6);
            Color colour = LuaStack.Check<Color>(state, l, 7);
            PathTween tween = local
                ? o.DOLocalPath(waypoints, duration, type, mode, resolution, colour)
                : o.DOPath(waypoints, duration, type, mode, resolution, colour);
            LuaStack.Push(state, l, tween);
            return 1;
        }
    }

    private static T Enum<T>(object? value)
        where T : struct, System.Enum => value switch
        {
            T t => t,
            double d => (T)(object)(int)d,
            long n => (T)(object)(int)n,
            _ => default,
        };
}
