using Vorn.Engine.Scene;
using Vorn.Script.BehaviorTree;

namespace Vorn.Script;

/// <summary>Holds the script callback that the behaviour-tree tasks of this object ask what to do.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class LuaBehaviorTreeEvent : ScriptBehaviour
{
    private myDelegate? _callback;

    public delegate BehaviorStatus myDelegate(string name, string param1, string param2);

    /// <summary>Written by scripts as "callback".</summary>
    public myDelegate? Callback
    {
        set => _callback = value;
    }

    public bool HasCallback => _callback is not null;

    /// <summary>The callback's answer for the three texts; Success when there is none.</summary>
    public BehaviorStatus OnEvent(string name, string param1, string param2) =>
        _callback is { } callback ? callback(name, param1, param2) : BehaviorStatus.Success;

    protected override void OnDestroy() => _callback = null;
}
