/*
 * Carries one argument of a native call as a kind plus the slot that kind uses: text, integer or
 * real. The implicit conversions let callers pass plain values to a native call, each going
 * through the Of overload that sets the kind.
 */
using System.Globalization;

namespace Vorn.Platform;

/// <summary>One typed argument of a native call; a null text keeps its kind.</summary>
/// <remarks>Thread: any (immutable).</remarks>
public readonly record struct NativeArg(NativeArgKind Kind, string? Text, long Integer, double Real)
{
    public static NativeArg Of(string? value) => new(NativeArgKind.String, value, 0, 0);

    public static NativeArg Of(int value) => new(NativeArgKind.Int, null, value, 0);

    /// <summary>
    /// Kept as 1 or 0 in the integer slot, which AsBool tests against zero.
    /// </summary>
    public static NativeArg Of(bool value) => new(NativeArgKind.Bool, null, value ? 1 : 0, 0);

    public static NativeArg Of(long value) => new(NativeArgKind.Long, null, value, 0);

    /// <summary>
    /// Widened to double, so 0.1f prints as 0.10000000149011612.
    /// </summary>
    public static NativeArg Of(float value) => new(NativeArgKind.Float, null, 0, value);

    public static NativeArg Of(double value) => new(NativeArgKind.Double, null, 0, value);

    public static implicit operator NativeArg(string? value) => Of(value);

    public static implicit operator NativeArg(int value) => Of(value);

    public static implicit operator NativeArg(bool value) => Of(value);

    public static implicit operator NativeArg(long value) => Of(value);

    public static implicit operator NativeArg(float value) => Of(value);

    public static implicit operator NativeArg(double value) => Of(value);

    /// <summary>
    /// A text or real argument gives 0, as its integer slot is unused.
    /// </summary>
    public int AsInt => (int)Integer;

    public bool AsBool => Integer != 0;

    /// <summary>
    /// Quotes keep the text "null" distinct from a null text.
    /// </summary>
    public override string ToString() => Kind switch
    {
        NativeArgKind.String => Text is null ? "null" : "\"" + Text + "\"",
        NativeArgKind.Bool => AsBool ? "true" : "false",
        NativeArgKind.Int or NativeArgKind.Long => Integer.ToString(CultureInfo.InvariantCulture),
        _ => Real.ToString(CultureInfo.InvariantCulture),
    };
}
