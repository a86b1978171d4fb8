namespace Vorn.Script.BehaviorTree;

/// <summary>A task that runs child tasks: a composite (many children) or a decorator (one).</summary>
public abstract class ParentTask : BehaviorTask
{
    private readonly List<BehaviorTask> _children = [];

    public IReadOnlyList<BehaviorTask> Children => _children;

    /// <summary>Fewest and most children the task takes.</summary>
    public virtual (int Min, int Max) ChildCount => (1, int.MaxValue);

    public void AddChild(BehaviorTask child)
    {
        ArgumentNullException.ThrowIfNull(child);
        _children.Add(child);
    }

    /// <summary>Ends the children that still run (a parent that answers early leaves none running).</summary>
    public override void OnEnd()
    {
        foreach (BehaviorTask child in _children)
        {
            Abort(child);
        }
    }
}

/// <summary>Runs its children in order until one fails: Failure then, Success when all succeeded.</summary>
public sealed class Sequence : ParentTask
{
    private int _index;

    public override void OnStart() => _index = 0;

    public override BehaviorStatus OnUpdate()
    {
        while (_index < Children.Count)
        {
            BehaviorStatus status = Run(Children[_index]);
            if (status == BehaviorStatus.Running || status == BehaviorStatus.Failure)
            {
                return status;
            }

            _index++;
        }

        return BehaviorStatus.Success;
    }
}

/// <summary>Runs its children in order until one succeeds: Success then, Failure when all failed.</summary>
public sealed class Selector : ParentTask
{
    private int _index;

    public override void OnStart() => _index = 0;

    public override BehaviorStatus OnUpdate()
    {
        while (_index < Children.Count)
        {
            BehaviorStatus status = Run(Children[_index]);
            if (status == BehaviorStatus.Running || status == BehaviorStatus.Success)
            {
                return status;
            }

            _index++;
        }

        return BehaviorStatus.Failure;
    }
}

/// <summary>Ticks every unfinished child on each update: Failure as soon as one fails, Success once all succeeded.</summary>
public sealed class Parallel : ParentTask
{
    private BehaviorStatus[] _done = [];

    public override void OnStart()
    {
        if (_done.Length != Children.Count)
        {
            _done = new BehaviorStatus[Children.Count];
        }

        Array.Fill(_done, BehaviorStatus.Running);
    }

    public override BehaviorStatus OnUpdate()
    {
        bool running = false;
        for (int i = 0; i < Children.Count; i++)
        {
            if (_done[i] == BehaviorStatus.Running)
            {
                _done[i] = Run(Children[i]);
                if (_done[i] == BehaviorStatus.Failure)
                {
                    return BehaviorStatus.Failure;
                }

                running |= _done[i] == BehaviorStatus.Running;
            }
        }

        return running ? BehaviorStatus.Running : BehaviorStatus.Success;
    }
}

/// <summary>Turns its child's Success into Failure and Failure into Success.</summary>
public sealed class Inverter : ParentTask
{
    public override (int Min, int Max) ChildCount => (1, 1);

    public override BehaviorStatus OnUpdate() => Run(Children[0]) switch
    {
        BehaviorStatus.Success => BehaviorStatus.Failure,
        BehaviorStatus.Failure => BehaviorStatus.Success,
        BehaviorStatus s => s,
    };
}

/// <summary>Answers Success whatever its child ends with.</summary>
public sealed class ReturnSuccess : ParentTask
{
    public override (int Min, int Max) ChildCount => (1, 1);

    public override BehaviorStatus OnUpdate() => Run(Children[0]) == BehaviorStatus.Running ? BehaviorStatus.Running : BehaviorStatus.Success;
}

/// <summary>
/// Runs its child again each time it ends, "count" times (or for ever with "repeatForever"), one run per tick at
/// most; with "endOnFailure" a failing run ends it with Failure.
/// </summary>
public sealed class Repeater : ParentTask
{
    private int _runs;

    public int Count { get; set; } = 1;

    public bool RepeatForever { get; set; }

    public bool EndOnFailure { get; set; }

    public override (int Min, int Max) ChildCount => (1, 1);

    public override void ReadFields(TaskFields fields)
    {
        fields.Number("count", v => Count = (int)Math.Clamp(v, 0, int.MaxValue));
        fields.Flag("repeatForever", v => RepeatForever = v);
        fields.Flag("endOnFailure", v => EndOnFailure = v);
    }

    public override void OnStart() => _runs = 0;

    public override BehaviorStatus OnUpdate()
    {
        if (!RepeatForever && _runs >= Count)
        {
            return BehaviorStatus.Success;
        }

        BehaviorStatus status = Run(Children[0]);
        if (status == BehaviorStatus.Running)
        {
            return status;
        }

        _runs++;
        if (EndOnFailure && status == BehaviorStatus.Failure)
        {
            return BehaviorStatus.Failure;
        }

        return RepeatForever || _runs < Count ? BehaviorStatus.Running : BehaviorStatus.Success;
    }
}
