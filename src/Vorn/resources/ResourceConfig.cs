namespace Vorn.Resources;

/// <summary>Configuration values held directly; what tests and a host without a configuration file use.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class ResourceConfig : IResourceConfig
{
    public IReadOnlySet<string>? ABDirs { get; set; }

    public IReadOnlySet<string>? ABDirs2 { get; set; }

    public IReadOnlySet<string>? CacheABs { get; set; }

    public string CdnUrl { get; set; } = string.Empty;

    public IReadOnlyList<string> PreloadABs { get; set; } = [];

    public IReadOnlyList<string> ShaderDirs { get; set; } = [];
}
