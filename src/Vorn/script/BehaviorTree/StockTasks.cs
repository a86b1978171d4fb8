namespace Vorn.Script.BehaviorTree;

/// <summary>Answers Running until "duration" seconds of the engine's scaled time have passed since it started.</summary>
public sealed class Wait : ActionTask
{
    private double _end;

    public double Duration { get; set; } = 1;

    public override void ReadFields(TaskFields fields) => fields.Number("duration", v => Duration = double.IsFinite(v) ? Math.Max(v, 0) : 0);

    public override void OnStart() => _end = Now() + Duration;

    public override BehaviorStatus OnUpdate() => Now() >= _end ? BehaviorStatus.Success : BehaviorStatus.Running;

    private static double Now() => Vorn.Engine.Engine.RequireCurrent().Time.Time;
}

/// <summary>Stores "value" (a plain value or another shared variable's) in the shared variable "variable"; Success.</summary>
public sealed class SetSharedVariable : ActionTask
{
    private SharedVariable? _target;
    private SharedVariable? _source;
    private object? _value;

    public override void ReadFields(TaskFields fields)
    {
        _target = fields.Variable("variable");
        _source = fields.Variable("from");
        _value = fields.Plain("value");
    }

    public override BehaviorStatus OnUpdate()
    {
        if (_target is null)
        {
            return BehaviorStatus.Failure;
        }

        _target.Value = _source is not null ? _source.Value : _value;
        return BehaviorStatus.Success;
    }
}

/// <summary>
/// Compares the shared variable "variable" with "value" by "op" ("==", "!=", "<", "<=", ">", ">="; numbers compare
/// as numbers, anything else as text): Success when it holds, Failure otherwise.
/// </summary>
public sealed class CompareSharedVariable : ConditionalTask
{
    private SharedVariable? _variable;
    private object? _value;
    private string _op = "==";

    public override void ReadFields(TaskFields fields)
    {
        _variable = fields.Variable("variable");
        _value = fields.Plain("value");
        fields.Text("op", v => _op = v);
    }

    public override BehaviorStatus OnUpdate()
    {
        if (_variable is null)
        {
            return BehaviorStatus.Failure;
        }

        int order;
        if (_value is double number)
        {
            order = _variable.Number.CompareTo(number);
        }
        else
        {
            order = string.CompareOrdinal(_variable.Text, new SharedVariable(string.Empty, _value).Text);
        }

        bool holds = _op switch
        {
            "!=" => order != 0,
            "<" => order < 0,
            "<=" => order <= 0,
            ">" => order > 0,
            ">=" => order >= 0,
            _ => order == 0,
        };
        return holds ? BehaviorStatus.Success : BehaviorStatus.Failure;
    }
}
