using System.Diagnostics;
using System.Globalization;
using Vorn.Engine;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script;

/// <summary>
/// Builds the whole script surface in a fresh state: the module-less bindings, the nested modules with
/// their bindings and delegate constructors, then the preload entries of the lazily bound engine classes,
/// in the fixed order of <see cref="ScriptModuleTree"/>.
/// Keeps no state of its own; every soft restart binds a new state again.
/// </summary>
/// <remarks>Thread: main only, inside the host's state start, before <see cref="DelegateFactory.Init"/>.</remarks>
public static class LuaBinder
{
    /// <summary>Makes the host bind the surface and then the delegate factory on every new state, and refresh the delegate cache on request.</summary>
    public static void Attach(LuaManager host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Binders.Add(Bind);
        host.Binders.Add(static _ => DelegateFactory.Init());
        host.DelegateMapRefresher = static state => state.RefreshDelegateMap();
    }

    public static void Bind(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        double started = Clock();
        EngineValueTypes.Install();
        state.ObjectLiveness ??= static o => o is not EngineObject e || !e.IsDestroyed;
        state.BeginModule(null);
        foreach (BindingNode node in ScriptModuleTree.Global.Children)
        {
            Run(state, node);
        }

        state.EndModule();
        state.BeginPreLoad();
        foreach (BindingNode node in ScriptModuleTree.Preload)
        {
            if (node is { Register: { } register, ClassType: { } type })
            {
                state.AddPreLoad(ScriptModuleTree.EngineModule + "." + node.Name, new LuaPreloadOpener(ScriptModuleTree.EngineModule, type, register), type);
            }
        }

        state.EndPreLoad();
        double elapsed = Clock() - started;
        state.Log?.Invoke("Register lua type cost time: " + elapsed.ToString(CultureInfo.InvariantCulture));
    }

    private static void Run(LuaState state, BindingNode node)
    {
        switch (node.Kind)
        {
            case BindingKind.Module:
                if (node.IsPending)
                {
                    return;
                }

                state.BeginModule(node.Name);
                foreach (BindingNode child in node.Children)
                {
                    Run(state, child);
                }

                state.EndModule();
                break;
            case BindingKind.Delegate:
                if (DelegateFactory.Slot(node.DelegateRow).Row is { } row)
                {
                    state.RegFunction(row.Name, row.Constructor());
                }

                break;
            default:
                node.Register?.Invoke(state);
                break;
        }
    }

    private static double Clock() =>
        Engine.Engine.Current is { IsDisposed: false } engine
            ? engine.Time.RealtimeSinceStartup
            : Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
