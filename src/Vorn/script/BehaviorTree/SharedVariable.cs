namespace Vorn.Script.BehaviorTree;

/// <summary>
/// A named value that every task of one tree reads and writes, and that scripts reach through the tree's
/// <c>GetVariable</c> and <c>SetVariableValue</c>: a number, a text, a flag, or any value a script stores.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class SharedVariable
{
    public SharedVariable(string name, object? value = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Value = value;
    }

    public string Name { get; }

    public object? Value { get; set; }

    public object? GetValue() => Value;

    public void SetValue(object? value) => Value = value;

    /// <summary>The value as a task's text parameter: numbers in the invariant form, a flag as "true" or "false", none as "".</summary>
    public string Text => Value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => Value.ToString() ?? string.Empty,
    };

    /// <summary>The value as a number: a number, a flag as 1 or 0, a text that reads as a number; else 0.</summary>
    public double Number => Value switch
    {
        double d => d,
        float f => f,
        long l => l,
        int i => i,
        bool b => b ? 1 : 0,
        string s when double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d) => d,
        _ => 0,
    };

    /// <summary>The value as a flag: true, a number other than 0, a text "true"; else false.</summary>
    public bool Flag => Value switch
    {
        bool b => b,
        string s => s == "true",
        null => false,
        _ => Number != 0,
    };

    public override string ToString() => Name + " = " + Text;
}
