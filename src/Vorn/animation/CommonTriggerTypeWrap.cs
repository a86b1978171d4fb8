/*
 * Registers the CommonTriggerType enum with Lua through a paired begin and end.
 */
using Vorn.Lua;

namespace Vorn.Animation;

public static class CommonTriggerTypeWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(CommonTriggerType));
        state.EndEnum();
    }
}
