/*
 * Puts a named question to the object's LuaBehaviorTreeEvent on each update and reduces the answer
 * to Success or Failure.
 */
using Vorn.Script.BehaviorTree;

namespace Vorn.Script;

/// <summary>Fails only when the scripts answer Failure for the named event; succeeds otherwise.</summary>
public sealed class LuaBehaviorTreeCondition : ConditionalTask
{
    private LuaBehaviorTreeEvent? _event;

    public string EventName { get; set; } = string.Empty;

    public string Param1 { get; set; } = string.Empty;

    public string Param2 { get; set; } = string.Empty;

    public override void ReadFields(TaskFields fields)
    {
        fields.Text("eventName", v => EventName = v);
        fields.Text("param1", v => Param1 = v);
        fields.Text("param2", v => Param2 = v);
    }

    /// <summary>
    /// Looked up anew at each start; a null result makes OnUpdate succeed.
    /// </summary>
    public override void OnStart() => _event = Owner?.GetComponent<LuaBehaviorTreeEvent>();

    /// <summary>
    /// Running also becomes Success, so a script cannot keep the tree waiting here.
    /// </summary>
    public override BehaviorStatus OnUpdate() =>
        _event is not null && _event.OnEvent(EventName, Param1, Param2) == BehaviorStatus.Failure
            ? BehaviorStatus.Failure
            : BehaviorStatus.Success;
}
