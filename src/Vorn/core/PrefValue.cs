namespace Vorn.Core;

/// <summary>One stored preference: an integer, a float or a text (possibly none), keeping its kind.</summary>
internal readonly struct PrefValue
{
    public PrefValue(int value)
    {
        Kind = PrefKind.Int;
        Int = value;
    }

    public PrefValue(float value)
    {
        Kind = PrefKind.Float;
        Float = value;
    }

    public PrefValue(string? value)
    {
        Kind = PrefKind.String;
        Text = value;
    }

    public PrefKind Kind { get; }

    public int Int { get; }

    public float Float { get; }

    public string? Text { get; }
}
