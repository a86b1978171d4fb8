/*
 * Registers the tween enumerations with Lua, one public entry per type, all going through the
 * private Enum helper.
 */
using Vorn.Animation;
using Vorn.Lua;

namespace Vorn.Packages.Tweening;

/// <summary>The tween package's enumerations for the scripts.</summary>
public static class TweenEnumWraps
{
    public static void RegisterLoopType(LuaState state) => Enum(state, typeof(LoopType));

    public static void RegisterPathMode(LuaState state) => Enum(state, typeof(PathMode));

    public static void RegisterPathType(LuaState state) => Enum(state, typeof(PathType));

    public static void RegisterRotateMode(LuaState state) => Enum(state, typeof(RotateMode));

    public static void RegisterEase(LuaState state) => Enum(state, typeof(Ease));

    private static void Enum(LuaState state, Type type)
    {
        // Only the Type is passed and nothing is added before EndEnum, so the enum's values are
        // not listed here.
        state.BeginEnum(type);
        state.EndEnum();
    }
}
