/*
 * Sends three texts, filled in by ReadFields, to the object's LuaBehaviorTreeEvent on each update
 * and returns its answer.
 */
using Vorn.Script.BehaviorTree;

namespace Vorn.Script;

/// <summary>Answers whatever status the scripts give for a named call.</summary>
public sealed class LuaBehaviorTreeCall : ActionTask
{
    private LuaBehaviorTreeEvent? _event;

    public string CallFunc { get; set; } = string.Empty;

    public string Param1 { get; set; } = string.Empty;

    public string Param2 { get; set; } = string.Empty;

    public override void ReadFields(TaskFields fields)
    {
        fields.Text("callfunc", v => CallFunc = v);
        fields.Text("param1", v => Param1 = v);
        fields.Text("param2", v => Param2 = v);
    }

    public override void OnStart() => _event = Owner?.GetComponent<LuaBehaviorTreeEvent>();

    /// <summary>
    /// With no component found in OnStart, or no callback set on it, the result is Success; a
    /// Running answer is passed on unchanged.
    /// </summary>
    public override BehaviorStatus OnUpdate() =>
        _event is not null ? _event.OnEvent(CallFunc, Param1, Param2) : BehaviorStatus.Success;
}
