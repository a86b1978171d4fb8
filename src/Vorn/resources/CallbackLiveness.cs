using Vorn.Lua;
using Vorn.Lua.Delegates;

namespace Vorn.Resources;

/// <summary>Whether a callback may still run: one made for a disposed script state may not.</summary>
/// <remarks>Thread: any.</remarks>
internal static class CallbackLiveness
{
    public static bool IsLive(Delegate callback) => callback.Target switch
    {
        LuaRef reference => reference.IsAlive,
        LuaDelegate { Func: { } function } => function.IsAlive,
        ILiveTarget target => target.IsAlive,
        _ => true,
    };
}
