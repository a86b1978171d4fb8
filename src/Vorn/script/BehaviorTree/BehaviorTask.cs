using Vorn.Engine.Scene;

namespace Vorn.Script.BehaviorTree;

/// <summary>
/// A task of a behaviour tree: the tree calls <see cref="OnStart"/> when the task begins and
/// <see cref="OnUpdate"/> on each tick while it runs, and takes the status it returns.
/// </summary>
/// <remarks>Thread: main only, inside the tree's tick.</remarks>
public abstract class BehaviorTask
{
    /// <summary>The scene object of the tree's owner; set by the tree before the task starts.</summary>
    public GameObject? Owner { get; internal set; }

    public virtual void OnStart()
    {
    }

    public abstract BehaviorStatus OnUpdate();
}
