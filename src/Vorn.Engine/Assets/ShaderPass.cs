using System.Text.RegularExpressions;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Assets;

/// <summary>
/// One pass of a shader: its GLSL 330 sources, its render state (settings may read material properties),
/// its tags ("LightMode" picks the passes a draw uses) and its keyword variants, made on first use.
/// </summary>
/// <remarks>Main thread; the uniform list may be read on any thread once made.</remarks>
public sealed partial class ShaderPass
{
    private readonly Dictionary<ulong, ShaderVariant> _variants = new();
    private ShaderUniform[]? _uniforms;

    public ShaderPass(string name, string vertexSource, string fragmentSource, RenderStateDesc state, IReadOnlyDictionary<string, string>? tags = null)
    {
        Name = name ?? string.Empty;
        VertexSource = vertexSource ?? string.Empty;
        FragmentSource = fragmentSource ?? string.Empty;
        State = state ?? RenderStateDesc.Default;
        Tags = tags ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    public string Name { get; }

    /// <summary>GLSL of the vertex stage, "#include" lines not yet expanded.</summary>
    public string VertexSource { get; }

    public string FragmentSource { get; }

    public RenderStateDesc State { get; }

    public IReadOnlyDictionary<string, string> Tags { get; }

    /// <summary>The "LightMode" tag, "" when the pass has none.</summary>
    public string LightMode => Tags.TryGetValue("LightMode", out string? mode) ? mode : string.Empty;

    /// <summary>The shader this pass belongs to (set when the shader is made).</summary>
    public Shader? Shader { get; internal set; }

    /// <summary>Its place in its sub-shader.</summary>
    public int Index { get; internal set; }

    /// <summary>The variants made so far.</summary>
    public int VariantCount => _variants.Count;

    /// <summary>The uniforms both stages declare (after includes), each once, in order of first mention.</summary>
    public IReadOnlyList<ShaderUniform> Uniforms => _uniforms ??= ParseUniforms(ShaderLibrary.Expand(VertexSource) + "\n" + ShaderLibrary.Expand(FragmentSource));

    /// <summary>
    /// The variant for a set of keywords given as bits of <see cref="Assets.Shader.Keywords"/>; the same
    /// object for the same set every time, so a backend compiles each set once.
    /// </summary>
    public ShaderVariant GetVariant(ulong keywordMask)
    {
        if (_variants.TryGetValue(keywordMask, out ShaderVariant? variant))
        {
            return variant;
        }

        IReadOnlyList<string> declared = Shader?.Keywords ?? Array.Empty<string>();
        var defines = new List<string>();
        for (int i = 0; i < declared.Count && i < 64; i++)
        {
            if ((keywordMask & (1UL << i)) != 0)
            {
                defines.Add(declared[i]);
            }
        }

        variant = new ShaderVariant(this, keywordMask, defines.ToArray());
        _variants.Add(keywordMask, variant);
        return variant;
    }

    /// <summary>Drops every variant (their programs are freed by whoever made them).</summary>
    internal void ClearVariants()
    {
        foreach (ShaderVariant v in _variants.Values)
        {
            v.ReleaseGpu();
        }

        _variants.Clear();
    }

    /// <summary>The uniform declarations of GLSL text.</summary>
    public static ShaderUniform[] ParseUniforms(string glsl)
    {
        string code = Comments().Replace(glsl, " ");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<ShaderUniform>();
        foreach (Match m in UniformLine().Matches(code))
        {
            string type = m.Groups["type"].Value;
            foreach (string part in m.Groups["names"].Value.Split(','))
            {
                string decl = part.Trim();
                int size = 1;
                int bracket = decl.IndexOf('[', StringComparison.Ordinal);
                if (bracket >= 0)
                {
                    string count = decl[(bracket + 1)..].TrimEnd(']', ' ');
                    size = int.TryParse(count, out int n) && n > 0 ? n : 1;
                    decl = decl[..bracket].Trim();
                }

                if (decl.Length > 0 && seen.Add(decl))
                {
                    result.Add(new ShaderUniform(decl, ShaderIds.PropertyToID(decl), type, size));
                }
            }
        }

        return result.ToArray();
    }

    public override string ToString() => (Shader?.ShaderName ?? "?") + " pass " + Index + (Name.Length > 0 ? " (" + Name + ")" : string.Empty);

    [GeneratedRegex(@"/\*.*?\*/|//[^\n]*", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(?<type>\w+)\s+(?<names>[^;{]+);")]
    private static partial Regex UniformLine();
}
