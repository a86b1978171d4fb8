using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Assets;

/// <summary>
/// A shader with property values and keywords. A property the material does not set reads as the shader's
/// default. Copies (<see cref="Material(Material)"/>) are independent of their source.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Material : Asset
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private static readonly int s_mainTex = ShaderIds.PropertyToID(MainTextureProperty);
    private static readonly int s_color = ShaderIds.PropertyToID(ColorProperty);

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader? _shader;
    private int _renderQueue = -1;
    private int _keywordVersion;
    private Shader? _maskShader;
    private int _maskVersion = -1;
    private ulong _mask;

    public Material(string name, Shader? shader, string? shaderName = null)
        : base(name)
    {
        _shader = shader;
        ShaderName = shader?.ShaderName ?? shaderName ?? string.Empty;
    }

    /// <summary>A material of the shader, named after it.</summary>
    public Material(Shader shader)
        : this(shader?.ShaderName ?? throw new ArgumentNullException(nameof(shader)), shader)
    {
    }

    /// <summary>A copy of <paramref name="source"/>: the same shader, values, keywords and queue.</summary>
    public Material(Material source)
        : this(source?.Name ?? throw new ArgumentNullException(nameof(source)), source.Shader, source.ShaderName)
    {
        _renderQueue = source._renderQueue;
        EnableInstancing = source.EnableInstancing;
        Values.CopyFrom(source.Values);
        _keywords.UnionWith(source._keywords);
    }

    public override AssetKind Kind => AssetKind.Material;

    /// <summary>The shader, when the bundle carried it; else looked up by <see cref="ShaderName"/>.</summary>
    public Shader? Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            if (value is not null)
            {
                ShaderName = value.ShaderName;
            }
        }
    }

    public string ShaderName { get; set; }

    /// <summary>The values this material sets itself.</summary>
    public PropertySheet Values { get; } = new();

    /// <summary>Render queue; the shader's while set to -1.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader?.RenderQueue ?? 2000;
        set => _renderQueue = value < -1 ? -1 : Math.Min(value, 5000);
    }

    /// <summary>Whether draws of this material with the same mesh may be made as one instanced draw.</summary>
    public bool EnableInstancing { get; set; }

    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>The enabled keywords, as a fresh array; setting it replaces them all.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            if (value is not null)
            {
                _keywords.UnionWith(value);
            }

            _keywordVersion++;
        }
    }

    public Color Color
    {
        get => GetColor(s_color);
        set => SetColor(s_color, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(s_mainTex);
        set => SetTexture(s_mainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    /// <summary>The number of passes of the shader's first sub-shader.</summary>
    public int PassCount => Shader?.PassCount ?? 0;

    /// <summary>Whether the shader declares the property (what a material can hold, not what it set).</summary>
    public bool HasProperty(string name) => Shader?.HasProperty(name) == true;

    public bool HasProperty(int id) => Shader?.HasProperty(id) == true;

    public void SetFloat(string property, float value) => Values.SetFloat(ShaderIds.PropertyToID(property), value);

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);

    public float GetFloat(string property) => GetFloat(ShaderIds.PropertyToID(property));

    public float GetFloat(int id) => TryGetFloatOrDefault(id, out float v) ? v : 0f;

    public void SetInt(string property, int value) => SetFloat(property, value);

    public void SetInt(int id, int value) => SetFloat(id, value);

    public int GetInt(string property) => (int)GetFloat(property);

    public void SetColor(string property, Color value) => Values.SetVector(ShaderIds.PropertyToID(property), value);

    public void SetColor(int id, Color value) => Values.SetVector(id, value);

    public Color GetColor(string property) => GetColor(ShaderIds.PropertyToID(property));

    public Color GetColor(int id) => TryGetVectorOrDefault(id, out Vector4 v) ? v : Color.Clear;

    public void SetVector(string property, Vector4 value) => Values.SetVector(ShaderIds.PropertyToID(property), value);

    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);

    public Vector4 GetVector(string property) => GetVector(ShaderIds.PropertyToID(property));

    public Vector4 GetVector(int id) => TryGetVectorOrDefault(id, out Vector4 v) ? v : Vector4.Zero;

    public void SetMatrix(string property, in Matrix4x4 value) => Values.SetMatrix(ShaderIds.PropertyToID(property), value);

    public Matrix4x4 GetMatrix(string property) => Values.TryGetMatrix(ShaderIds.PropertyToID(property), out Matrix4x4 m) ? m : Matrix4x4.Identity;

    public void SetFloatArray(string property, ReadOnlySpan<float> values) => Values.SetFloatArray(ShaderIds.PropertyToID(property), values);

    public void SetVectorArray(string property, ReadOnlySpan<Vector4> values) => Values.SetVectorArray(ShaderIds.PropertyToID(property), values);

    public void SetMatrixArray(string property, ReadOnlySpan<Matrix4x4> values) => Values.SetMatrixArray(ShaderIds.PropertyToID(property), values);

    public void SetTexture(string property, Texture? texture, Vector4? scaleOffset = null)
    {
        int id = ShaderIds.PropertyToID(property);
        Values.SetTexture(id, texture);
        if (scaleOffset is Vector4 st)
        {
            Values.SetTextureScaleOffset(id, st);
        }
    }

    public void SetTexture(int id, Texture? texture) => Values.SetTexture(id, texture);

    public Texture? GetTexture(string property) => GetTexture(ShaderIds.PropertyToID(property));

    public Texture? GetTexture(int id) => Values.TryGetTexture(id, out TextureSlot slot) ? slot.Texture : null;

    public Vector4 GetTextureScaleOffset(string property) =>
        Values.TryGetTexture(ShaderIds.PropertyToID(property), out TextureSlot slot) ? slot.ScaleOffset : TextureSlot.NoScaleOffset;

    public Vector2 GetTextureScale(string property)
    {
        Vector4 st = GetTextureScaleOffset(property);
        return new Vector2(st.X, st.Y);
    }

    public Vector2 GetTextureOffset(string property)
    {
        Vector4 st = GetTextureScaleOffset(property);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureScale(string property, Vector2 scale)
    {
        Vector4 st = GetTextureScaleOffset(property);
        Values.SetTextureScaleOffset(ShaderIds.PropertyToID(property), new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public void SetTextureOffset(string property, Vector2 offset)
    {
        Vector4 st = GetTextureScaleOffset(property);
        Values.SetTextureScaleOffset(ShaderIds.PropertyToID(property), new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
        {
            _keywordVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            _keywordVersion++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>
    /// Takes over every property value and keyword of <paramref name="other"/>; the shader and the render
    /// queue stay this material's own.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Values.CopyFrom(other.Values);
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        _keywordVersion++;
    }

    /// <summary>An independent copy with the same shader and values.</summary>
    public Material Copy() => new(this);

    /// <summary>The material's float, else the shader's default; false when neither has one.</summary>
    public bool TryGetFloatOrDefault(int id, out float value)
    {
        if (Values.TryGetFloat(id, out value))
        {
            return true;
        }

        if (Shader?.FindProperty(id) is { } p && p.Type is ShaderPropertyType.Float or ShaderPropertyType.Range or ShaderPropertyType.Int)
        {
            value = p.DefaultValue.X;
            return true;
        }

        value = 0f;
        return false;
    }

    /// <summary>The material's vector or colour, else the shader's default; false when neither has one.</summary>
    public bool TryGetVectorOrDefault(int id, out Vector4 value)
    {
        if (Values.TryGetVector(id, out value))
        {
            return true;
        }

        if (Shader?.FindProperty(id) is { } p && p.Type is ShaderPropertyType.Color or ShaderPropertyType.Vector)
        {
            value = p.DefaultValue;
            return true;
        }

        value = Vector4.Zero;
        return false;
    }

    /// <summary>The bits of the enabled keywords that <paramref name="shader"/> declares; cached until either changes.</summary>
    public ulong KeywordMask(Shader shader)
    {
        if (!ReferenceEquals(shader, _maskShader) || _maskVersion != _keywordVersion)
        {
            _mask = shader.MaskOf(_keywords);
            _maskShader = shader;
            _maskVersion = _keywordVersion;
        }

        return _mask;
    }
}
