using Vorn.Engine.Rendering;

namespace Vorn.Engine.Assets;

/// <summary>
/// A shader: its lookup name, the properties it declares with their defaults, the keywords its variants
/// are made of, and its sub-shaders by level of detail, each with tags and passes. Draws pick the first
/// sub-shader whose LOD is within both <see cref="MaximumLod"/> and the engine's global maximum.
/// </summary>
/// <remarks>Main thread. A backend compiles each pass's keyword variants on first use.</remarks>
public sealed partial class Shader : Asset
{
    /// <summary>Most keywords one shader can declare: variants are sets of them kept as bits.</summary>
    public const int MaxKeywords = 64;

    private readonly Dictionary<int, ShaderProperty> _properties = new();
    private readonly Dictionary<string, int> _keywordBits = new(StringComparer.Ordinal);
    private ShaderGlobals? _globalMaskOwner;
    private int _globalMaskVersion = -1;
    private ulong _globalMask;

    public Shader(string name, string shaderName, IReadOnlyList<ShaderProperty> properties, IReadOnlyList<string> keywords,
        IReadOnlyList<ShaderSubShader> subShaders, int renderQueue = -1, string? fallback = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(subShaders);
        if (keywords.Count > MaxKeywords)
        {
            throw new ArgumentException("a shader declares at most " + MaxKeywords + " keywords", nameof(keywords));
        }

        ShaderName = string.IsNullOrEmpty(shaderName) ? name : shaderName;
        Properties = properties;
        foreach (ShaderProperty p in properties)
        {
            _properties.TryAdd(p.Id, p);
        }

        Keywords = keywords;
        for (int i = 0; i < keywords.Count; i++)
        {
            _keywordBits.TryAdd(keywords[i], i);
        }

        SubShaders = subShaders;
        foreach (ShaderSubShader sub in subShaders)
        {
            foreach (ShaderPass pass in sub.Passes)
            {
                pass.Shader = this;
            }
        }

        // read for every draw added, so the tag is read once
        RenderQueue = renderQueue >= 0 ? renderQueue : QueueFromTag(subShaders.Count > 0 ? subShaders[0].GetTag("Queue") : string.Empty);
        Fallback = fallback ?? string.Empty;
        InstancingBit = KeywordBit(RenderWorld.InstancingKeyword);
        InstanceLayout = InstancingBit >= 0 ? ShaderInstanceLayout.Of(properties) : null;
        LightmapBit = KeywordBit(RenderWorld.LightmapKeyword);
        ShadowsBit = KeywordBit(RenderWorld.ShadowsKeyword);
    }

    /// <summary>A shader of one sub-shader (LOD 100) with these passes.</summary>
    public Shader(string name, string shaderName, int renderQueue, IReadOnlyList<ShaderProperty> properties, IReadOnlyList<string> keywords, IReadOnlyList<ShaderPass> passes)
        : this(name, shaderName, properties, keywords, [new ShaderSubShader(100, new Dictionary<string, string>(StringComparer.Ordinal), passes)], renderQueue)
    {
    }

    public override AssetKind Kind => AssetKind.Shader;

    /// <summary>The name shaders are looked up by, such as "Vorn/Unlit".</summary>
    public string ShaderName { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>The keywords variants are made of, in bit order.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyList<ShaderSubShader> SubShaders { get; }

    /// <summary>The name of the shader to use when no sub-shader is within the LOD limits; "" for none.</summary>
    public string Fallback { get; }

    /// <summary>This shader's own LOD limit; -1 for none.</summary>
    public int MaximumLod { get; set; } = -1;

    /// <summary>The bits of the keywords the engine switches per draw, -1 when not declared.</summary>
    internal int InstancingBit { get; }

    /// <summary>The values its instanced variants read per instance; null when it reads none (or cannot instance).</summary>
    public ShaderInstanceLayout? InstanceLayout { get; }

    /// <summary>Whether a draw with these values of its own can still be an instance of a shared draw.</summary>
    internal bool Instances(PropertySheet? perDraw) => perDraw is null || (InstanceLayout is { } layout && layout.Covers(perDraw));

    internal int LightmapBit { get; }

    internal int ShadowsBit { get; }

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int RenderQueue { get; }

    /// <summary>The passes of the first sub-shader.</summary>
    public IReadOnlyList<ShaderPass> Passes => SubShaders.Count > 0 ? SubShaders[0].Passes : Array.Empty<ShaderPass>();

    public int PassCount => Passes.Count;

    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(int id) => _properties.ContainsKey(id);

    public bool HasProperty(string name) => HasProperty(ShaderIds.PropertyToID(name));

    public ShaderProperty? FindProperty(int id) => _properties.TryGetValue(id, out ShaderProperty? p) ? p : null;

    /// <summary>The bit of a declared keyword, or -1.</summary>
    public int KeywordBit(string keyword) => _keywordBits.TryGetValue(keyword, out int bit) ? bit : -1;

    /// <summary>The mask of the declared keywords among <paramref name="keywords"/>.</summary>
    public ulong MaskOf(IEnumerable<string> keywords)
    {
        ulong mask = 0;
        foreach (string k in keywords)
        {
            int bit = KeywordBit(k);
            if (bit >= 0)
            {
                mask |= 1UL << bit;
            }
        }

        return mask;
    }

    /// <summary>The declared keywords among the global ones, cached until they change.</summary>
    internal ulong GlobalMask(ShaderGlobals globals)
    {
        if (!ReferenceEquals(globals, _globalMaskOwner) || globals.KeywordVersion != _globalMaskVersion)
        {
            _globalMask = MaskOf(globals.Keywords);
            _globalMaskOwner = globals;
            _globalMaskVersion = globals.KeywordVersion;
        }

        return _globalMask;
    }

    /// <summary>The sub-shader that draws under a global LOD limit, or null when none is within the limits.</summary>
    public ShaderSubShader? GetSubShader(int globalMaximumLod)
    {
        int limit = MaximumLod >= 0 ? Math.Min(MaximumLod, globalMaximumLod) : globalMaximumLod;
        for (int i = 0; i < SubShaders.Count; i++)
        {
            if (SubShaders[i].Lod <= limit)
            {
                return SubShaders[i];
            }
        }

        return null;
    }

    /// <summary>The first pass named so (case ignored) in the first sub-shader, or -1.</summary>
    public int FindPass(string name)
    {
        IReadOnlyList<ShaderPass> passes = Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            if (string.Equals(passes[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A queue from its tag: "Background" 1000, "Geometry" 2000, "AlphaTest" 2450, "Transparent" 3000, "Overlay" 4000, each with an optional "+N"/"-N".</summary>
    public static int QueueFromTag(string tag)
    {
        if (string.IsNullOrWhiteSpace(tag))
        {
            return 2000;
        }

        string t = tag.Trim();
        int offset = 0;
        int sign = t.IndexOfAny(['+', '-']);
        if (sign > 0)
        {
            _ = int.TryParse(t[sign..], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out offset);
            t = t[..sign];
        }

        if (int.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int number))
        {
            return number + offset;
        }

        int baseQueue = t.ToLowerInvariant() switch
        {
            "background" => 1000,
            "geometry" => 2000,
            "alphatest" => 2450,
            "transparent" => 3000,
            "overlay" => 4000,
            _ => 2000,
        };
        return baseQueue + offset;
    }

    protected override void OnDestroyed()
    {
        foreach (ShaderSubShader sub in SubShaders)
        {
            foreach (ShaderPass pass in sub.Passes)
            {
                pass.ClearVariants();
            }
        }
    }
}
