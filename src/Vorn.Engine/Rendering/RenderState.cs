/*
 * Turns the render state description of a pass into plain numbers for one draw. Resolve is the way
 * in: Enum reads through Int, and Int through Value, so all settings share one lookup order and
 * are rounded, masked or range-checked only afterwards. Stencil settings come in a second step,
 * taken only when the pass declares a stencil block. The result is an immutable value, and its
 * record equality compares the stored settings.
 */
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The render state of one draw, every setting a number. Two draws with equal states need no state change
/// between them. Thread: any (a value).
/// </summary>
public readonly record struct RenderState
{
    public BlendMode BlendSrc { get; init; }

    public BlendMode BlendDst { get; init; }

    public BlendMode BlendSrcAlpha { get; init; }

    public BlendMode BlendDstAlpha { get; init; }

    public BlendOp BlendOp { get; init; }

    public bool ZWrite { get; init; }

    public CompareFunction ZTest { get; init; }

    public CullMode Cull { get; init; }

    public ColorWriteMask ColorMask { get; init; }

    /// <summary>False when neither the stencil test nor stencil writes are needed.</summary>
    public bool StencilEnabled { get; init; }

    public int StencilRef { get; init; }

    public int StencilReadMask { get; init; }

    public int StencilWriteMask { get; init; }

    /// <summary>
    /// With a stencil block, Resolve stores Always here in place of Disabled.
    /// </summary>
    public CompareFunction StencilComp { get; init; }

    public StencilOp StencilPass { get; init; }

    public StencilOp StencilFail { get; init; }

    public StencilOp StencilZFail { get; init; }

    public float OffsetFactor { get; init; }

    public float OffsetUnits { get; init; }

    /// <summary>True when colour is blended rather than replaced.</summary>
    public bool BlendEnabled => !(BlendSrc == BlendMode.One && BlendDst == BlendMode.Zero
        && BlendSrcAlpha == BlendMode.One && BlendDstAlpha == BlendMode.Zero && BlendOp == BlendOp.Add);

    /// <summary>
    /// The state for a draw: each property reference takes the per-draw value, else the material's, else
    /// the material shader's default, else the default of the shader drawing (a fallback or replacement
    /// the material does not know), else 0. Numbers outside an enumeration fall back to its default.
    /// </summary>
    public static RenderState Resolve(RenderStateDesc desc, Material? material, PropertySheet? perDraw, Shader? drawing = null)
    {
        // The material lookup already ends in its own shader's defaults, so searching the same
        // shader again could add nothing. With no material the drawing shader is kept, as its
        // defaults are then the last source before 0.
        if (drawing is not null && ReferenceEquals(material?.Shader, drawing))
        {
            drawing = null;
        }

        ArgumentNullException.ThrowIfNull(desc);
        // The last argument of each Enum call is the highest number accepted: a blend factor of 10
        // is kept, 11 gives the fallback. ZWrite needs more than 0.5, so exactly 0.5 is off. The
        // colour mask keeps its four low bits, so 16 becomes 0 and -1 becomes 15.
        var state = new RenderState
        {
            BlendSrc = Enum<BlendMode>(desc.BlendSrc, material, perDraw, drawing, BlendMode.One, 10),
            BlendDst = Enum<BlendMode>(desc.BlendDst, material, perDraw, drawing, BlendMode.Zero, 10),
            BlendSrcAlpha = Enum<BlendMode>(desc.BlendSrcAlpha, material, perDraw, drawing, BlendMode.One, 10),
            BlendDstAlpha = Enum<BlendMode>(desc.BlendDstAlpha, material, perDraw, drawing, BlendMode.Zero, 10),
            BlendOp = Enum<BlendOp>(desc.BlendOp, material, perDraw, drawing, BlendOp.Add, 4),
            ZWrite = Value(desc.ZWrite, material, perDraw, drawing) > 0.5f,
            ZTest = Enum<CompareFunction>(desc.ZTest, material, perDraw, drawing, CompareFunction.LessEqual, 8),
            Cull = Enum<CullMode>(desc.Cull, material, perDraw, drawing, CullMode.Back, 2),
            ColorMask = (ColorWriteMask)(Int(desc.ColorMask, material, perDraw, drawing) & 15),
            OffsetFactor = Value(desc.OffsetFactor, material, perDraw, drawing),
            OffsetUnits = Value(desc.OffsetUnits, material, perDraw, drawing),
        };

        // Returning here leaves the stencil fields at zero, so unused stencil settings in the
        // description cannot make two states differ.
        if (!desc.HasStencil)
        {
            return state;
        }

        var comp = Enum<CompareFunction>(desc.StencilComp, material, perDraw, drawing, CompareFunction.Always, 8);
        var pass = Enum<StencilOp>(desc.StencilPass, material, perDraw, drawing, StencilOp.Keep, 7);
        var fail = Enum<StencilOp>(desc.StencilFail, material, perDraw, drawing, StencilOp.Keep, 7);
        var zfail = Enum<StencilOp>(desc.StencilZFail, material, perDraw, drawing, StencilOp.Keep, 7);
        // A test that always passes, with Keep for all three outcomes, neither rejects a pixel nor
        // changes the stencil, so the stencil can stay off. Disabled counts as always passing.
        bool used = (comp != CompareFunction.Always && comp != CompareFunction.Disabled)
            || pass != StencilOp.Keep || fail != StencilOp.Keep || zfail != StencilOp.Keep;
        // Reference and masks are cut to eight bits: 256 becomes 0 and -1 becomes 255.
        return state with
        {
            StencilEnabled = used,
            StencilRef = Int(desc.StencilRef, material, perDraw, drawing) & 255,
            StencilReadMask = Int(desc.StencilReadMask, material, perDraw, drawing) & 255,
            StencilWriteMask = Int(desc.StencilWriteMask, material, perDraw, drawing) & 255,
            StencilComp = comp == CompareFunction.Disabled ? CompareFunction.Always : comp,
            StencilPass = pass,
            StencilFail = fail,
            StencilZFail = zfail,
        };
    }

    private static float Value(RenderStateValue v, Material? material, PropertySheet? perDraw, Shader? drawing)
    {
        if (!v.IsProperty)
        {
            return v.Constant;
        }

        if (perDraw is not null && perDraw.TryGetFloat(v.PropertyId, out float f))
        {
            return f;
        }

        if (material is not null && material.TryGetFloatOrDefault(v.PropertyId, out f))
        {
            return f;
        }

        // Only numeric property types have a usable default, held in X; a property of another
        // type, or one the shader lacks, gives 0.
        return drawing?.FindProperty(v.PropertyId) is { Type: ShaderPropertyType.Float or ShaderPropertyType.Range or ShaderPropertyType.Int } p ? p.DefaultValue.X : 0f;
    }

    /// <summary>
    /// MathF.Round takes halves to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. NaN and
    /// infinities give 0 rather than reaching the cast.
    /// </summary>
    private static int Int(RenderStateValue v, Material? material, PropertySheet? perDraw, Shader? drawing)
    {
        float f = Value(v, material, perDraw, drawing);
        return float.IsFinite(f) ? (int)MathF.Round(f) : 0;
    }

    /// <summary>
    /// A property found nowhere reads as 0, which is in range, so it selects the member numbered 0
    /// and not the fallback.
    /// </summary>
    private static T Enum<T>(RenderStateValue v, Material? material, PropertySheet? perDraw, Shader? drawing, T fallback, int max)
        where T : struct, Enum
    {
        int n = Int(v, material, perDraw, drawing);
        // The bits of the int are reinterpreted without boxing, so T must have a 32-bit underlying
        // type.
        return n >= 0 && n <= max ? System.Runtime.CompilerServices.Unsafe.As<int, T>(ref n) : fallback;
    }
}
