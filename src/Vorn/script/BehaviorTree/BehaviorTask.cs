using Vorn.Engine.Scene;

namespace Vorn.Script.BehaviorTree;

/// <summary>
/// A task of a behaviour tree: the tree calls <see cref="OnStart"/> when the task begins, <see cref="OnUpdate"/>
/// on each tick while it runs and takes the status it returns, and <see cref="OnEnd"/> once it has answered
/// anything but Running.
/// </summary>
/// <remarks>Thread: main only, inside the tree's tick.</remarks>
public abstract class BehaviorTask
{
    private List<Action>? _refreshers;

    /// <summary>The scene object of the tree's owner; set by the tree before the task starts.</summary>
    public GameObject? Owner { get; internal set; }

    /// <summary>The tree that runs the task.</summary>
    public Behavior? Tree { get; internal set; }

    /// <summary>Whether the task has started and not yet ended.</summary>
    public bool IsRunning { get; private set; }

    public virtual void OnStart()
    {
    }

    public abstract BehaviorStatus OnUpdate();

    public virtual void OnEnd()
    {
    }

    /// <summary>Takes the task's settings from a tree asset; a setting bound to a shared variable is read again at each start.</summary>
    public virtual void ReadFields(TaskFields fields)
    {
    }

    /// <summary>Runs the task for one tick: starts it when it is not running, updates it, and ends it when it answers.</summary>
    public static BehaviorStatus Run(BehaviorTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsRunning)
        {
            task.IsRunning = true;
            if (task._refreshers is { } refreshers)
            {
                foreach (Action refresh in refreshers)
                {
                    refresh();
                }
            }

            task.OnStart();
        }

        BehaviorStatus status = task.OnUpdate();
        if (status != BehaviorStatus.Running)
        {
            task.IsRunning = false;
            task.OnEnd();
        }

        return status;
    }

    /// <summary>Ends a task that is still running without another update (its parent gave up on it).</summary>
    internal static void Abort(BehaviorTask task)
    {
        if (task.IsRunning)
        {
            task.IsRunning = false;
            if (task is ParentTask parent)
            {
                foreach (BehaviorTask child in parent.Children)
                {
                    Abort(child);
                }
            }

            task.OnEnd();
        }
    }

    internal void AddRefresher(Action refresh) => (_refreshers ??= []).Add(refresh);
}
