namespace Vorn.Resources;

/// <summary>The configuration values the resource system reads on every use.</summary>
/// <remarks>Thread: main only. A set is null when its key is missing from the configuration.</remarks>
public interface IResourceConfig
{
    /// <summary>Top-level folders whose resources get bundles of their own ("ab_dirs").</summary>
    IReadOnlySet<string>? ABDirs { get; }

    /// <summary>Folders whose direct resources get bundles of their own ("ab_dirs2").</summary>
    IReadOnlySet<string>? ABDirs2 { get; }

    /// <summary>Bundles that are never evicted ("cache_abs").</summary>
    IReadOnlySet<string>? CacheABs { get; }

    /// <summary>Base URL of the resource files on the content host.</summary>
    string CdnUrl { get; }

    /// <summary>Bundles the configured preload opens, as stored ("preload_abs"); empty when missing.</summary>
    IReadOnlyList<string> PreloadABs { get; }

    /// <summary>Shader folders whose bundles the shader cache opens ("shader_dirs"); empty when missing.</summary>
    IReadOnlyList<string> ShaderDirs { get; }
}
