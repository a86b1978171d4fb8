using Vorn.Lua;

namespace Vorn.Resources;

/// <summary>Whether a callback may still run: one made for a disposed script state may not.</summary>
/// <remarks>Thread: any.</remarks>
internal static class CallbackLiveness
{
    public static bool IsLive(Delegate callback) => callback.Target switch
    {
        LuaRef reference => reference.IsAlive,
        ILiveTarget target => target.IsAlive,
        _ => true,
    };
}
