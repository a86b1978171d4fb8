using Vorn.Engine.Animation;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>
/// Where an animator's layer stands, a value: scripts hold a table of fullPathHash, shortNameHash,
/// normalizedTime, length and loop (see <see cref="EngineValueTypes"/>) whose metatable is this class.
/// </summary>
public static class AnimatorStateInfoWrap
{
    public static void Register(LuaState state)
    {
        state.BeginClass(typeof(AnimatorStateInfo));
        state.RegFunction("IsName", LuaFn.Of("IsName", static (AnimatorStateInfo info, string name) => info.IsName(name)));
        state.RegFunction("__eq", LuaFn.Of("__eq", static (AnimatorStateInfo a, AnimatorStateInfo b) => a == b));
        state.RegFunction("__tostring", LuaFn.Of("__tostring", static (AnimatorStateInfo info) => info.ToString()));
        state.EndClass();
    }
}
