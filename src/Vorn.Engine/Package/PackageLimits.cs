namespace Vorn.Engine.Package;

/// <summary>
/// Caps applied when reading archives, so that a damaged or hostile file fails instead of exhausting
/// memory. Immutable; any thread.
/// </summary>
public sealed record PackageLimits
{
    /// <summary>The caps used when none are given.</summary>
    public static PackageLimits Default { get; } = new();

    /// <summary>Most entries an archive may list.</summary>
    public int MaxEntries { get; init; } = 200_000;

    /// <summary>Largest uncompressed size of one entry, in bytes.</summary>
    public long MaxEntrySize { get; init; } = 512L * 1024 * 1024;

    /// <summary>Largest ratio of uncompressed to compressed size for entries above <see cref="RatioFloor"/>.</summary>
    public int MaxCompressionRatio { get; init; } = 200;

    /// <summary>Entries up to this uncompressed size are exempt from the ratio check.</summary>
    public long RatioFloor { get; init; } = 1024 * 1024;
}
