using Vorn.Core.Host;
using Vorn.Lua;

namespace Vorn.Script;

/// <summary>A script function as the core's waits hold it; releasing it gives the handle back.</summary>
internal sealed class LuaScriptFunction(LuaFunction function) : IScriptFunction
{
    public bool IsAlive => function.IsAlive;

    public void Call() => function.Call();

    public void Release() => function.Dispose();
}
