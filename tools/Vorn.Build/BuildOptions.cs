namespace Vorn.Build;

/// <summary>What to build and where.</summary>
public sealed record BuildOptions(string ContentDir, string OutDir)
{
    /// <summary>Version written into the version lists; the configuration's "version", else "1.0.0".</summary>
    public string? AppVersion { get; init; }

    /// <summary>File name of the package archive under out/package/.</summary>
    public string PackageName { get; init; } = "vorn.apk";
}
