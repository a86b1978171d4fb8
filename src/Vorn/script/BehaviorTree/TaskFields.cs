using Vorn.Engine.Assets;

namespace Vorn.Script.BehaviorTree;

/// <summary>
/// The settings of one task in a tree asset. A setting is a plain value, or a record {"shared": NAME} that
/// binds it to the tree's shared variable of that name: its value is read again each time the task starts.
/// </summary>
public sealed class TaskFields
{
    private readonly IReadOnlyDictionary<string, SerializedValue> _fields;
    private readonly BehaviorTask _task;
    private readonly Func<string, SharedVariable?> _variable;

    internal TaskFields(IReadOnlyDictionary<string, SerializedValue> fields, BehaviorTask task, Func<string, SharedVariable?> variable)
    {
        _fields = fields;
        _task = task;
        _variable = variable;
    }

    /// <summary>Names of shared variables the settings bind to that the tree does not have.</summary>
    internal List<string> Missing { get; } = [];

    public void Text(string name, Action<string> set) => Bind(name, set, static v => v.Kind is SerializedValueKind.String or SerializedValueKind.Number,
        static v => v.Kind == SerializedValueKind.String ? v.AsString() : v.AsDouble().ToString(System.Globalization.CultureInfo.InvariantCulture), static s => s.Text);

    public void Number(string name, Action<double> set) => Bind(name, set, static v => v.Kind is SerializedValueKind.Number, static v => v.AsDouble(), static s => s.Number);

    public void Flag(string name, Action<bool> set) => Bind(name, set, static v => v.Kind is SerializedValueKind.Bool or SerializedValueKind.Number, static v => v.AsBool(), static s => s.Flag);

    /// <summary>The shared variable a setting names (bound or by its text), or none.</summary>
    public SharedVariable? Variable(string name)
    {
        if (!_fields.TryGetValue(name, out SerializedValue? v))
        {
            return null;
        }

        string? variable = SharedName(v) ?? (v.Kind == SerializedValueKind.String ? v.AsString() : null);
        SharedVariable? found = variable is null ? null : _variable(variable);
        if (variable is not null && found is null)
        {
            Missing.Add(variable);
        }

        return found;
    }

    /// <summary>A plain setting as the value a shared variable would hold (number, text or flag), or none.</summary>
    public object? Plain(string name) => _fields.TryGetValue(name, out SerializedValue? v)
        ? v.Kind switch
        {
            SerializedValueKind.Number => v.AsDouble(),
            SerializedValueKind.String => v.AsString(),
            SerializedValueKind.Bool => v.AsBool(),
            _ => null,
        }
        : null;

    private void Bind<T>(string name, Action<T> set, Func<SerializedValue, bool> accepts, Func<SerializedValue, T> plain, Func<SharedVariable, T> shared)
    {
        if (!_fields.TryGetValue(name, out SerializedValue? v))
        {
            return;
        }

        if (SharedName(v) is { } variableName)
        {
            if (_variable(variableName) is { } variable)
            {
                _task.AddRefresher(() => set(shared(variable)));
            }
            else
            {
                Missing.Add(variableName);
            }
        }
        else if (accepts(v))
        {
            set(plain(v));
        }
    }

    private static string? SharedName(SerializedValue v) =>
        v.Kind == SerializedValueKind.Record && v.AsRecord().TryGetValue("shared", out SerializedValue? n) && n.Kind == SerializedValueKind.String
            ? n.AsString()
            : null;
}
