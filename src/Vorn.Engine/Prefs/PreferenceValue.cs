namespace Vorn.Engine.Prefs;

/// <summary>One stored preference: a 32-bit integer, a 32-bit float or a text (which may be none).</summary>
/// <remarks>Thread: any (immutable).</remarks>
public readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    private PreferenceValue(PreferenceKind kind, int i, float f, string? text)
    {
        Kind = kind;
        Int = i;
        Float = f;
        Text = text;
    }

    public PreferenceKind Kind { get; }

    /// <summary>The integer; 0 unless <see cref="Kind"/> is <see cref="PreferenceKind.Int"/>.</summary>
    public int Int { get; }

    /// <summary>The float; 0 unless <see cref="Kind"/> is <see cref="PreferenceKind.Float"/>.</summary>
    public float Float { get; }

    /// <summary>The text, possibly none; none unless <see cref="Kind"/> is <see cref="PreferenceKind.Text"/>.</summary>
    public string? Text { get; }

    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value, 0f, null);

    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue FromText(string? value) => new(PreferenceKind.Text, 0, 0f, value);

    /// <summary>The kind as a reader names it: "an integer", "a float" or "a text".</summary>
    public string KindName => Kind switch
    {
        PreferenceKind.Int => "an integer",
        PreferenceKind.Float => "a float",
        _ => "a text",
    };

    /// <summary>Same kind and same value; floats compare by their bits, so NaN equals itself.</summary>
    public bool Equals(PreferenceValue other) =>
        Kind == other.Kind && Int == other.Int
        && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
        && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PreferenceValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Int, BitConverter.SingleToInt32Bits(Float), Text);

    public static bool operator ==(PreferenceValue left, PreferenceValue right) => left.Equals(right);

    public static bool operator !=(PreferenceValue left, PreferenceValue right) => !left.Equals(right);

    public override string ToString() => Kind switch
    {
        PreferenceKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PreferenceKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Text is null ? "(none)" : "\"" + Text + "\"",
    };
}
