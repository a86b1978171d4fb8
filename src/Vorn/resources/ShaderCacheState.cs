using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>The shader cache of one context: resolved shaders and the shader maps' entries.</summary>
/// <remarks>Thread: main only; no locks.</remarks>
internal sealed class ShaderCacheState
{
    public Dictionary<string, Shader> Shaders { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> ShaderName2Path { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> ShaderName2BundleName { get; } = new(StringComparer.Ordinal);
}
