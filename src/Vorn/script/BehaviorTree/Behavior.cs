using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Script.BehaviorTree;

/// <summary>
/// Runs a behaviour tree on its object, one tick per frame while it is enabled. With an external tree
/// (<see cref="ExternalBehavior"/>, as <c>ResCache</c> sets it) it runs that tree's tasks from the root: a task
/// that answers Running is ticked again next frame, and when the root ends the tree stops (or begins again
/// with <see cref="RestartWhenComplete"/>) and <see cref="OnBehaviorEnd"/> hears it. Without one it runs the
/// tasks added in code as a sequence that begins again after the last. The tree's shared variables are
/// read and written by its tasks and by scripts.
/// </summary>
/// <remarks>
/// A tree asset that cannot be built (see <see cref="BehaviorTreeBuilder"/>) is logged once as an error and
/// the component stays idle until it is given another. Thread: main only.
/// </remarks>
public class Behavior : Behaviour, ITemplateFields
{
    private const string LogTag = "Behavior";

    private readonly List<BehaviorTask> _tasks = [];
    private readonly List<SharedVariable> _variables = [];
    private ExternalBehavior? _external;
    private BehaviorTask? _root;
    private bool _built;
    private int _current;
    private bool _started;
    private bool _paused;

    /// <summary>A callback that receives the tree.</summary>
    public delegate void BehaviorHandler(Behavior behavior);

    public IReadOnlyList<BehaviorTask> Tasks => _tasks;

    /// <summary>The tree asset the component runs; setting it starts that tree from its root with its variables.</summary>
    public ExternalBehavior? ExternalBehavior
    {
        get => _external;
        set
        {
            if (ReferenceEquals(_external, value))
            {
                return;
            }

            if (_root is not null)
            {
                BehaviorTask.Abort(_root);
            }

            _external = value;
            _root = null;
            _built = false;
            _variables.Clear();
            ExecutionStatus = BehaviorStatus.Inactive;
        }
    }

    /// <summary>Begins the tree again when its root has ended.</summary>
    public bool RestartWhenComplete { get; set; }

    /// <summary>Running while the tree runs; the root's answer once it ended; Inactive before the first tick or without a tree.</summary>
    public BehaviorStatus ExecutionStatus { get; private set; }

    /// <summary>Called when the external tree's root has ended.</summary>
    public BehaviorHandler? OnBehaviorEnd { get; set; }

    /// <summary>The tree's shared variables (an external tree's after its first tick or variable look-up).</summary>
    public IReadOnlyList<SharedVariable> Variables
    {
        get
        {
            EnsureBuilt();
            return _variables;
        }
    }

    public void AddTask(BehaviorTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.Owner = GameObject;
        task.Tree = this;
        _tasks.Add(task);
    }

    /// <summary>The shared variable of that name, or none.</summary>
    public SharedVariable? GetVariable(string name)
    {
        EnsureBuilt();
        return _variables.Find(v => v.Name == name);
    }

    /// <summary>Sets the value of the shared variable of that name, adding the variable when the tree has none of it.</summary>
    public void SetVariableValue(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (GetVariable(name) is { } variable)
        {
            variable.Value = value;
        }
        else
        {
            _variables.Add(new SharedVariable(name, value));
        }
    }

    /// <summary>Lets the tree tick again (from where it stopped when it was paused, from the root when it had ended).</summary>
    public void EnableBehavior()
    {
        _paused = false;
        if (ExecutionStatus is BehaviorStatus.Success or BehaviorStatus.Failure)
        {
            ExecutionStatus = BehaviorStatus.Inactive;
        }
    }

    /// <summary>Stops the tree: paused keeps the running tasks where they are, otherwise they end.</summary>
    public void DisableBehavior(bool pause = false)
    {
        _paused = true;
        if (!pause && _root is not null)
        {
            BehaviorTask.Abort(_root);
            ExecutionStatus = BehaviorStatus.Inactive;
        }
    }

    /// <summary>Takes "restartWhenComplete" and "externalBehavior" (a tree asset) from a template.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        RestartWhenComplete = f.BoolField("restartWhenComplete", RestartWhenComplete);
        if (f.ObjectField("externalBehavior") is ExternalBehavior tree)
        {
            ExternalBehavior = tree;
        }
    }

    protected override void Update()
    {
        if (!_paused)
        {
            Tick();
        }
    }

    /// <summary>Runs one tick; returns the answer of the task ticked (Inactive when there is nothing to run).</summary>
    public BehaviorStatus Tick()
    {
        if (_external is not null)
        {
            return TickExternal();
        }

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

    private BehaviorStatus TickExternal()
    {
        EnsureBuilt();
        if (_root is null || (ExecutionStatus is BehaviorStatus.Success or BehaviorStatus.Failure && !RestartWhenComplete))
        {
            return _root is null ? BehaviorStatus.Inactive : ExecutionStatus;
        }

        BehaviorStatus status = BehaviorTask.Run(_root);
        ExecutionStatus = status;
        if (status != BehaviorStatus.Running && OnBehaviorEnd is { } end)
        {
            end(this);
        }

        return status;
    }

    private void EnsureBuilt()
    {
        if (_built || _external is null)
        {
            return;
        }

        _built = true;
        _root = BehaviorTreeBuilder.Build(_external, this, _variables, out string? error);
        if (error is not null)
        {
            Vorn.Core.VORNLog.Error(LogTag, "the tree '{0}' on '{1}' is not run: {2}", _external.Name, GameObject.Name, error);
        }
    }
}
