using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Script;

/// <summary>
/// Forwards the component's own life-cycle to functions of a script table: "onEnable", "start",
/// "onDisable" and "onDestroy", each called with the table as its self. The table is released when the
/// component is destroyed, and when it is replaced.
/// </summary>
/// <remarks>Thread: main only, inside the engine's callbacks.</remarks>
public sealed class LuaBehaviourEvent : ScriptBehaviour
{
    private LuaTable? _table;

    /// <summary>The script object whose functions receive the events; owned by the component once set.</summary>
    public LuaTable? LuaTable
    {
        get => _table;
        set
        {
            if (!ReferenceEquals(_table, value))
            {
                _table?.Dispose();
            }

            _table = value;
        }
    }

    protected override void OnEnable() => Forward("onEnable");

    protected override void Start() => Forward("start");

    protected override void OnDisable() => Forward("onDisable");

    protected override void OnDestroy()
    {
        Forward("onDestroy");
        if (_table is not null && _table.IsAlive)
        {
            _table.Dispose();
        }

        _table = null;
    }

    private void Forward(string name)
    {
        LuaTable? table = _table;
        if (table is null || !table.IsAlive)
        {
            return;
        }

        try
        {
            using LuaFunction? function = table.Get(name) as LuaFunction;
            if (function is not null && function.IsAlive)
            {
                function.Call(table);
            }
        }
        catch (Exception e)
        {
            Engine.LogSink(LogKind.Error, "[LuaBehaviourEvent]: function:" + name + "\ngo:" + ScriptPaths.FullPath(GameObject) +
                "\nno luatable active:" + (table.IsAlive ? "False" : "True") + "\n" + e.Message);
        }
    }
}
