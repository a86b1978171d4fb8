using Vorn.Script.BehaviorTree;

namespace Vorn.Script;

/// <summary>
/// Starts a named behaviour in the scripts ("doBehavior") on its first update and, while it waits for the
/// end, asks "behaviorUpdate" on each later one until the answer is not Running.
/// </summary>
public sealed class LuaBehaviorTreeAction : ActionTask
{
    private LuaBehaviorTreeEvent? _event;
    private bool _isStartCall;

    public string BehaviorName { get; set; } = string.Empty;

    public string Param { get; set; } = string.Empty;

    public bool WaitForStateEnd { get; set; } = true;

    public override void ReadFields(TaskFields fields)
    {
        fields.Text("behaviorName", v => BehaviorName = v);
        fields.Text("param", v => Param = v);
        fields.Flag("waitForStateEnd", v => WaitForStateEnd = v);
    }

    public override void OnStart()
    {
        _event = Owner?.GetComponent<LuaBehaviorTreeEvent>();
        _isStartCall = false;
    }

    public override BehaviorStatus OnUpdate()
    {
        if (_event is null)
        {
            return BehaviorStatus.Success;
        }

        if (_isStartCall)
        {
            return _event.OnEvent("behaviorUpdate", BehaviorName, Param);
        }

        _isStartCall = true;
        if (_event.HasCallback && _event.OnEvent("doBehavior", BehaviorName, Param) == BehaviorStatus.Failure)
        {
            return BehaviorStatus.Failure;
        }

        return WaitForStateEnd ? BehaviorStatus.Running : BehaviorStatus.Success;
    }
}
