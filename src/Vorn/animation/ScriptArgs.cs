using Vorn.Lua;
using Vorn.Script;

namespace Vorn.Animation;

/// <summary>Turns the loose values the animation bindings accept into their types.</summary>
internal static class ScriptArgs
{
    /// <summary>A trigger type given as the enumeration's value or as its number.</summary>
    public static CommonTriggerType TriggerType(object? value) => value switch
    {
        CommonTriggerType t => t,
        double d => (CommonTriggerType)(int)d,
        long n => (CommonTriggerType)(int)n,
        int n => (CommonTriggerType)n,
        _ => VornAnimationManager.DefaultType,
    };

    /// <summary>A callback without arguments for a script function; none for none.</summary>
    public static Action? Callback(LuaFunction? function) =>
        function is null ? null : (Action)DelegateFactory.CreateDelegate(typeof(Action), function);
}
