using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Lua;

namespace Vorn.Script;

/// <summary>
/// How the engine's value types cross to the scripts: rays and bounds through the base script's packing
/// functions both ways, ray-cast hits and touches as script values built by theirs and read back by field,
/// rects and animator state infos as tables of their values whose metatable is the bound class.
/// Installed on every bind; the hooks are the same for every state.
/// </summary>
/// <remarks>Thread: the state's (main).</remarks>
public static class EngineValueTypes
{
    public static void Install()
    {
        // each is told apart from the vectors (tables too) by a field of its own
        LuaValueTraits<Ray>.Set(PushRay, CheckRay, static (_, l, pos) => LuaStack.HasField(l, pos, "direction"));
        LuaValueTraits<Bounds>.Set(PushBounds, CheckBounds, static (_, l, pos) => LuaStack.HasField(l, pos, "extents"));
        LuaValueTraits<RaycastHit>.Set(PushHit, CheckHit, static (_, l, pos) => LuaStack.HasField(l, pos, "point"));
        LuaValueTraits<Touch>.Set(PushTouch, CheckTouch, static (_, l, pos) => LuaStack.HasField(l, pos, "fingerId"));
        LuaValueTraits<Rect>.Set(PushRect, CheckRect, static (_, l, pos) => LuaStack.HasField(l, pos, "width"));
        LuaValueTraits<AnimatorStateInfo>.Set(PushStateInfo, CheckStateInfo, static (_, l, pos) => LuaStack.HasField(l, pos, "shortNameHash"));
    }

    // a plain table of what the layer's state is, with the bound class as metatable for the name test
    private static void PushStateInfo(LuaState state, IntPtr l, AnimatorStateInfo info)
    {
        LuaStack.PushRecord(state, l, typeof(AnimatorStateInfo), 5);
        LuaStack.SetNumber(l, "fullPathHash", info.FullPathHash);
        LuaStack.SetNumber(l, "shortNameHash", info.ShortNameHash);
        LuaStack.SetNumber(l, "normalizedTime", info.NormalizedTime);
        LuaStack.SetNumber(l, "length", info.Length);
        LuaStack.SetBoolean(l, "loop", info.Loop);
    }

    private static AnimatorStateInfo CheckStateInfo(LuaState state, IntPtr l, int pos)
    {
        RequireTable(l, pos, "AnimatorStateInfo");
        return new AnimatorStateInfo(LuaStack.RawField<int>(state, l, pos, "fullPathHash"), LuaStack.RawField<int>(state, l, pos, "shortNameHash"),
            LuaStack.RawField<float>(state, l, pos, "normalizedTime"), LuaStack.RawField<float>(state, l, pos, "length"),
            LuaStack.RawField<bool>(state, l, pos, "loop"));
    }

    // a plain table of its four numbers, with the bound class as metatable for the rest
    private static void PushRect(LuaState state, IntPtr l, Rect rect)
    {
        LuaStack.PushRecord(state, l, typeof(Rect), 4);
        LuaStack.SetNumber(l, "x", rect.X);
        LuaStack.SetNumber(l, "y", rect.Y);
        LuaStack.SetNumber(l, "width", rect.Width);
        LuaStack.SetNumber(l, "height", rect.Height);
    }

    private static Rect CheckRect(LuaState state, IntPtr l, int pos) => new(
        LuaStack.NumberField(l, pos, "x", "Rect"), LuaStack.NumberField(l, pos, "y", "Rect"),
        LuaStack.NumberField(l, pos, "width", "Rect"), LuaStack.NumberField(l, pos, "height", "Rect"));

    private static void PushRay(LuaState state, IntPtr l, Ray ray) => Pack(state, l, LuaPacking.PackRay, ray.Origin, ray.Direction);

    private static Ray CheckRay(LuaState state, IntPtr l, int pos)
    {
        (Vector3 origin, Vector3 direction) = LuaStack.Unpack<Vector3, Vector3>(state, l, pos, LuaPacking.UnpackRay, "Ray");
        return new Ray(origin, direction);
    }

    private static void PushBounds(LuaState state, IntPtr l, Bounds bounds) => Pack(state, l, LuaPacking.PackBounds, bounds.Center, bounds.Size);

    private static void Pack(LuaState state, IntPtr l, LuaPacking packing, Vector3 a, Vector3 b)
    {
        LuaStack.Push(state, l, a);
        LuaStack.Push(state, l, b);
        state.CallPacking(l, packing, 2, 1);
    }

    private static Bounds CheckBounds(LuaState state, IntPtr l, int pos)
    {
        (Vector3 center, Vector3 size) = LuaStack.Unpack<Vector3, Vector3>(state, l, pos, LuaPacking.UnpackBounds, "Bounds");
        return new Bounds(center, size);
    }

    private static void PushHit(LuaState state, IntPtr l, RaycastHit hit)
    {
        LuaStack.Push(state, l, hit.Collider);
        LuaStack.Push(state, l, hit.Distance);
        LuaStack.Push(state, l, hit.Normal);
        LuaStack.Push(state, l, hit.Point);
        LuaStack.Push(state, l, hit.RigidBody);
        LuaStack.Push(state, l, hit.Transform);
        state.CallPacking(l, LuaPacking.PackRaycastHit, 6, 1);
    }

    private static RaycastHit CheckHit(LuaState state, IntPtr l, int pos)
    {
        RequireTable(l, pos, "RaycastHit");
        Collider? collider = LuaStack.RawField<Collider>(state, l, pos, "collider");
        return collider is null
            ? default
            : new RaycastHit(collider, LuaStack.RawField<Vector3>(state, l, pos, "point"), LuaStack.RawField<Vector3>(state, l, pos, "normal"),
                LuaStack.RawField<float>(state, l, pos, "distance"));
    }

    private static void PushTouch(LuaState state, IntPtr l, Touch touch)
    {
        LuaStack.Push(state, l, touch.FingerId);
        LuaStack.Push(state, l, touch.Position);
        LuaStack.Push(state, l, touch.Position);
        LuaStack.Push(state, l, touch.DeltaPosition);
        LuaStack.Push(state, l, Vorn.Engine.Engine.Current?.Time.DeltaTime ?? 0f);
        LuaStack.Push(state, l, touch.TapCount);
        LuaStack.Push(state, l, touch.Phase);
        state.CallPacking(l, LuaPacking.PackTouch, 7, 1);
    }

    private static Touch CheckTouch(LuaState state, IntPtr l, int pos)
    {
        RequireTable(l, pos, "Touch");
        return new Touch(LuaStack.RawField<int>(state, l, pos, "fingerId"), LuaStack.RawField<Vector2>(state, l, pos, "position"),
            LuaStack.RawField<Vector2>(state, l, pos, "deltaPosition"), LuaStack.RawField<TouchPhase>(state, l, pos, "phase"),
            LuaStack.RawField<int>(state, l, pos, "tapCount"));
    }

    private static void RequireTable(IntPtr l, int pos, string kind)
    {
        if (!LuaStack.IsTable(l, pos))
        {
            throw new LuaArgumentException(pos, kind, LuaStack.TypeName(l, pos));
        }
    }
}
