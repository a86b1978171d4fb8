using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Assets;

/// <summary>A shader with property values. Copies are independent.</summary>
/// <remarks>Main thread.</remarks>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MaterialTexture> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    public Material(string name, Shader? shader, string? shaderName = null)
        : base(name)
    {
        Shader = shader;
        ShaderName = shader?.ShaderName ?? shaderName ?? string.Empty;
    }

    public override AssetKind Kind => AssetKind.Material;

    /// <summary>The shader, when the bundle carried it; else looked up by <see cref="ShaderName"/>.</summary>
    public Shader? Shader { get; set; }

    public string ShaderName { get; set; }

    /// <summary>Render queue; the shader's when set to -1.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader?.RenderQueue ?? 2000;
        set => _renderQueue = value;
    }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, MaterialTexture> Textures => _textures;

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetColor(string property, Color value) => _colors[property] = value;

    public Color GetColor(string property) => _colors.TryGetValue(property, out var v) ? v : Color.Clear;

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;

    public Vector4 GetVector(string property) => _vectors.TryGetValue(property, out var v) ? v : Vector4.Zero;

    public void SetTexture(string property, Texture? texture, Vector4? scaleOffset = null) =>
        _textures[property] = new MaterialTexture(texture, scaleOffset ?? (_textures.TryGetValue(property, out var old) ? old.ScaleOffset : new Vector4(1, 1, 0, 0)));

    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t.Texture : null;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>An independent copy with the same shader and values.</summary>
    public Material Copy()
    {
        var m = new Material(Name, Shader, ShaderName) { _renderQueue = _renderQueue };
        foreach (var p in _floats)
        {
            m._floats[p.Key] = p.Value;
        }

        foreach (var p in _colors)
        {
            m._colors[p.Key] = p.Value;
        }

        foreach (var p in _vectors)
        {
            m._vectors[p.Key] = p.Value;
        }

        foreach (var p in _textures)
        {
            m._textures[p.Key] = p.Value;
        }

        m._keywords.UnionWith(_keywords);
        return m;
    }
}
