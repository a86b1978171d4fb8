namespace Vorn.Script.BehaviorTree;

/// <summary>A task that answers whether a condition holds (Success) or not (Failure).</summary>
public abstract class ConditionalTask : BehaviorTask;
