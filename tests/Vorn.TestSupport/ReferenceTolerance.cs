namespace Vorn.TestSupport;

/// <summary>How far a screenshot may stray from its reference image and still match.</summary>
public sealed record ReferenceTolerance
{
    /// <summary>Per-channel absolute difference 8, at most 0.1% of the pixels over it.</summary>
    public static ReferenceTolerance Default { get; } = new();

    /// <summary>A pixel differs when any of its channels is further than this from the reference (0 to 255).</summary>
    public int MaxChannelDifference
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 255);
            field = value;
        }
    } = 8;

    /// <summary>The share of all pixels that may differ (0 to 1).</summary>
    public double MaxDifferingPixelFraction
    {
        get;
        init
        {
            if (!(value is >= 0 and <= 1))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a fraction from 0 to 1");
            field = value;
        }
    } = 0.001;

    /// <summary>How many of <paramref name="pixels"/> pixels may differ.</summary>
    public long AllowedPixels(long pixels) => (long)Math.Floor(pixels * MaxDifferingPixelFraction);
}
