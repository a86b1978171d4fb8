namespace Vorn.Script.BehaviorTree;

/// <summary>What a behaviour-tree task answers on an update.</summary>
public enum BehaviorStatus
{
    Inactive = 0,
    Failure = 1,
    Success = 2,
    Running = 3,
}
