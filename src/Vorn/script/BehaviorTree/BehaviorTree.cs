namespace Vorn.Script.BehaviorTree;

/// <summary>The behaviour-tree component that scene objects carry; it runs its tree as <see cref="Behavior"/> does.</summary>
public sealed class BehaviorTree : Behavior;
