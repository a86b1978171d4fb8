/*
 * Describes the render state of a pass before any material is known, and parses the text forms of
 * its settings. Each setting is a RenderStateValue, either a constant or a property number that
 * RenderState.Resolve looks up for each draw. The parse methods hand RenderStateValue.Parse a name
 * lookup, which it tries only after the bracketed property and number forms; a lookup that returns
 * null ends in a FormatException. Instances do not change: WithBlend returns a copy with new
 * factors and leaves the other settings as they were.
 */
namespace Vorn.Engine.Rendering;

/// <summary>
/// A pass's render state as its shader writes it: each setting fixed or taken from a material property.
/// <see cref="RenderState.Resolve"/> turns it into the state of one draw. Thread: any (immutable).
/// </summary>
public sealed record RenderStateDesc
{
    /// <summary>Opaque drawing: no blending, depth written and tested less-or-equal, back faces culled.</summary>
    public static readonly RenderStateDesc Default = new();

    public RenderStateValue BlendSrc { get; init; } = RenderStateValue.Fixed((float)BlendMode.One);

    public RenderStateValue BlendDst { get; init; } = RenderStateValue.Fixed((float)BlendMode.Zero);

    public RenderStateValue BlendSrcAlpha { get; init; } = RenderStateValue.Fixed((float)BlendMode.One);

    public RenderStateValue BlendDstAlpha { get; init; } = RenderStateValue.Fixed((float)BlendMode.Zero);

    /// <summary>
    /// The enumeration needs its namespace prefix because the property of the same name hides it
    /// inside this record.
    /// </summary>
    public RenderStateValue BlendOp { get; init; } = RenderStateValue.Fixed((float)Rendering.BlendOp.Add);

    /// <summary>
    /// Resolve treats a number above 0.5 as on.
    /// </summary>
    public RenderStateValue ZWrite { get; init; } = RenderStateValue.Fixed(1);

    public RenderStateValue ZTest { get; init; } = RenderStateValue.Fixed((float)CompareFunction.LessEqual);

    public RenderStateValue Cull { get; init; } = RenderStateValue.Fixed((float)CullMode.Back);

    public RenderStateValue ColorMask { get; init; } = RenderStateValue.Fixed((float)ColorWriteMask.All);

    /// <summary>False when the pass declares no stencil block: the stencil is neither tested nor written.</summary>
    public bool HasStencil { get; init; }

    /// <summary>
    /// This and the other stencil settings matter to Resolve only when HasStencil is true.
    /// </summary>
    public RenderStateValue StencilRef { get; init; } = RenderStateValue.Fixed(0);

    /// <summary>
    /// 255 sets all eight bits that Resolve keeps of a mask.
    /// </summary>
    public RenderStateValue StencilReadMask { get; init; } = RenderStateValue.Fixed(255);

    public RenderStateValue StencilWriteMask { get; init; } = RenderStateValue.Fixed(255);

    public RenderStateValue StencilComp { get; init; } = RenderStateValue.Fixed((float)CompareFunction.Always);

    public RenderStateValue StencilPass { get; init; } = RenderStateValue.Fixed((float)StencilOp.Keep);

    public RenderStateValue StencilFail { get; init; } = RenderStateValue.Fixed((float)StencilOp.Keep);

    public RenderStateValue StencilZFail { get; init; } = RenderStateValue.Fixed((float)StencilOp.Keep);

    public RenderStateValue OffsetFactor { get; init; } = RenderStateValue.Fixed(0);

    public RenderStateValue OffsetUnits { get; init; } = RenderStateValue.Fixed(0);

    /// <summary>
    /// The blend settings from their written form: "off", "alpha", "premultiplied", "additive", "multiply",
    /// or two (colour) or four (colour, then alpha) factors, each a name, a number or a "[_Property]".
    /// </summary>
    public RenderStateDesc WithBlend(string text)
    {
        string t = text.Trim();
        // Presets match in any letter case and as the whole text, before it is split into factors.
        switch (t.ToLowerInvariant())
        {
            case "off":
                // BlendOp is not reset here, so RenderState.BlendEnabled turns false only if the
                // operation is also Add.
                return WithFactors(BlendMode.One, BlendMode.Zero);
            case "alpha":
                // With the Add operation, a source alpha of 0.25 mixes a quarter of the source
                // with three quarters of the target.
                return WithFactors(BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha);
            case "premultiplied":
                return WithFactors(BlendMode.One, BlendMode.OneMinusSrcAlpha);
            case "additive":
                return WithFactors(BlendMode.SrcAlpha, BlendMode.One);
            case "multiply":
                return WithFactors(BlendMode.DstColor, BlendMode.Zero);
        }

        // A null separator splits on any white space, so a property reference must be written
        // without spaces inside its brackets.
        string[] parts = t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 && parts.Length != 4)
        {
            throw new FormatException("blend needs two or four factors: '" + text + "'");
        }

        // Numbers are not range-checked here: a factor of 42 parses, and Resolve later replaces it
        // with that setting's fallback.
        RenderStateValue src = RenderStateValue.Parse(parts[0], Named<BlendMode>);
        RenderStateValue dst = RenderStateValue.Parse(parts[1], Named<BlendMode>);
        // Two factors serve colour and alpha alike. "SrcAlpha One" uses the pair for both, while
        // "SrcAlpha One One Zero" gives alpha One and Zero.
        return this with
        {
            BlendSrc = src,
            BlendDst = dst,
            BlendSrcAlpha = parts.Length == 4 ? RenderStateValue.Parse(parts[2], Named<BlendMode>) : src,
            BlendDstAlpha = parts.Length == 4 ? RenderStateValue.Parse(parts[3], Named<BlendMode>) : dst,
        };
    }

    /// <summary>
    /// Accepts a member name in any letter case, a number or a property; an unknown name throws.
    /// </summary>
    public static RenderStateValue ParseBlendOp(string text) => RenderStateValue.Parse(text, Named<Rendering.BlendOp>);

    /// <summary>"on"/"off"/"true"/"false", a number or a "[_Property]".</summary>
    public static RenderStateValue ParseSwitch(string text) => RenderStateValue.Parse(text, static t => t.ToLowerInvariant() switch
    {
        "on" or "true" => 1f,
        "off" or "false" => 0f,
        _ => null,
    });

    /// <summary>A comparison by name ("lequal", "LessEqual", "always", "off" ...), number or property.</summary>
    public static RenderStateValue ParseCompare(string text) => RenderStateValue.Parse(text, static t => t.ToLowerInvariant() switch
    {
        "off" or "disabled" => (float)CompareFunction.Disabled,
        "never" => (float)CompareFunction.Never,
        "less" => (float)CompareFunction.Less,
        "equal" => (float)CompareFunction.Equal,
        "lequal" or "lessequal" => (float)CompareFunction.LessEqual,
        "greater" => (float)CompareFunction.Greater,
        "notequal" => (float)CompareFunction.NotEqual,
        "gequal" or "greaterequal" => (float)CompareFunction.GreaterEqual,
        "always" => (float)CompareFunction.Always,
        _ => null,
    });

    public static RenderStateValue ParseCull(string text) => RenderStateValue.Parse(text, Named<CullMode>);

    /// <summary>
    /// The four short names are mapped first, and other text must match a StencilOp member name in
    /// any letter case.
    /// </summary>
    public static RenderStateValue ParseStencilOp(string text) => RenderStateValue.Parse(text, static t => t.ToLowerInvariant() switch
    {
        "incrsat" => (float)StencilOp.IncrementSaturate,
        "decrsat" => (float)StencilOp.DecrementSaturate,
        "incrwrap" => (float)StencilOp.IncrementWrap,
        "decrwrap" => (float)StencilOp.DecrementWrap,
        _ => Named<StencilOp>(t),
    });

    /// <summary>Channel letters ("RGBA", "RGB", "A"), "0" for none, a number or a property.</summary>
    public static RenderStateValue ParseColorMask(string text) => RenderStateValue.Parse(text, static t =>
    {
        // "0" never gets here, because Parse has already read it as a number. Repeated letters are
        // harmless, as each only sets its bit again.
        var mask = ColorWriteMask.None;
        foreach (char c in t.ToUpperInvariant())
        {
            // An unknown letter sets all bits, and later letters cannot clear them, so "RGX" ends
            // as -1 and fails the range check below.
            mask |= c switch
            {
                'R' => ColorWriteMask.Red,
                'G' => ColorWriteMask.Green,
                'B' => ColorWriteMask.Blue,
                'A' => ColorWriteMask.Alpha,
                _ => (ColorWriteMask)(-1),
            };
        }

        // Null makes Parse throw, both for an unknown letter and for a mask without letters.
        return (int)mask is > 0 and <= 15 ? (float)mask : null;
    });

    /// <summary>Every property the state reads, for tests and tools.</summary>
    public IEnumerable<int> PropertyIds()
    {
        // A property used by several settings is returned once for each, and stencil properties
        // are included even when HasStencil is false.
        foreach (RenderStateValue v in new[]
                 {
                     BlendSrc, BlendDst, BlendSrcAlpha, BlendDstAlpha, BlendOp, ZWrite, ZTest, Cull, ColorMask,
                     StencilRef, StencilReadMask, StencilWriteMask, StencilComp, StencilPass, StencilFail, StencilZFail,
                     OffsetFactor, OffsetUnits,
                 })
        {
            if (v.IsProperty)
            {
                yield return v.PropertyId;
            }
        }
    }

    /// <summary>
    /// Sets alpha to the same factors as colour, so a preset also overwrites separate alpha factors
    /// set earlier.
    /// </summary>
    private RenderStateDesc WithFactors(BlendMode src, BlendMode dst) => this with
    {
        BlendSrc = RenderStateValue.Fixed((float)src),
        BlendDst = RenderStateValue.Fixed((float)dst),
        BlendSrcAlpha = RenderStateValue.Fixed((float)src),
        BlendDstAlpha = RenderStateValue.Fixed((float)dst),
    };

    /// <summary>
    /// TryParse can also yield values that match no member, so IsDefined filters those out. Null
    /// tells RenderStateValue.Parse that the name is unknown.
    /// </summary>
    private static float? Named<T>(string name)
        where T : struct, Enum => Enum.TryParse(name, true, out T value) && Enum.IsDefined(value) ? Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture) : null;
}
