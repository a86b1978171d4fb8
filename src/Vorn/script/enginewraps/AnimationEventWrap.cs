/*
 * Gives scripts a constructor and read access for animation events. The registration chain hands
 * the state one typed lambda per entry, starting from the class and closing with End.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;
using AnimationEventData = Vorn.Engine.Assets.AnimationEvent;

namespace Vorn.Script.EngineWraps;

/// <summary>Bound lazily, at the first require of "Engine.AnimationEvent" or the first event handed to a script.</summary>
public static class AnimationEventWrap
{
    /// <summary>
    /// The five New arguments go to the constructor in the order shown; the fields get no setter,
    /// so a script sets an event's values only when creating it.
    /// </summary>
    public static void Register(LuaState state) => state.Class<AnimationEventData>()
        .New(LuaFn.Of("New", static (float time, string functionName, string stringParameter, float floatParameter, int intParameter) =>
            new AnimationEventData(time, functionName, stringParameter, floatParameter, intParameter)))
        .Text()
        .Var("time", static o => o.Time)
        .Var("functionName", static o => o.FunctionName)
        .Var("stringParameter", static o => o.StringParameter)
        .Var("floatParameter", static o => o.FloatParameter)
        .Var("intParameter", static o => o.IntParameter)
        .End();
}
