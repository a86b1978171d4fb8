namespace Vorn.Script.BehaviorTree;

/// <summary>A task that does something and answers Running while it is not done.</summary>
public abstract class ActionTask : BehaviorTask;
