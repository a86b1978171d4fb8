namespace Vorn.Build;

/// <summary>Where a build put its outputs.</summary>
public sealed record BuildResult(string PackagePath, IReadOnlyList<VersionEntry> Resources);
