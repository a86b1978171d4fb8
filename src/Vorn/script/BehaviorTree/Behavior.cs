using Vorn.Engine.Scene;

namespace Vorn.Script.BehaviorTree;

/// <summary>
/// The least behaviour tree the framework's tasks need: a sequence of tasks run one after another, one
/// tick per frame. A task that answers Running is asked again on the next tick; any other answer ends it, and
/// the sequence moves on (after the last task it begins again from the first).
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class Behavior : Behaviour
{
    private readonly List<BehaviorTask> _tasks = [];
    private int _current;
    private bool _started;

    /// <summary>A callback that receives the tree.</summary>
    public delegate void BehaviorHandler(Behavior behavior);

    public IReadOnlyList<BehaviorTask> Tasks => _tasks;

    /// <summary>The tree asset the component was given to run; held, not run, in this build.</summary>
    public ExternalBehavior? ExternalBehavior { get; set; }

    public void AddTask(BehaviorTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.Owner = GameObject;
        _tasks.Add(task);
    }

    protected override void Update() => Tick();

    /// <summary>Runs the current task once; returns its answer (Inactive when there are no tasks).</summary>
    public BehaviorStatus Tick()
    {
        if (_tasks.Count == 0)
        {
            return BehaviorStatus.Inactive;
        }

        BehaviorTask task = _tasks[_current];
        if (!_started)
        {
            _started = true;
            task.OnStart();
        }

        BehaviorStatus status = task.OnUpdate();
        if (status != BehaviorStatus.Running)
        {
            _started = false;
            _current = (_current + 1) % _tasks.Count;
        }

        return status;
    }
}
