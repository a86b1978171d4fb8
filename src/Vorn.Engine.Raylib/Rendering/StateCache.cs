/*
 * Holds blend, depth, cull, colour mask, stencil and offset settings as one plain mutable struct,
 * so assigning it copies every field and later changes to one copy don't reach the other.
 */
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Raylib.Rendering;

/// <summary>The GL render state last set by the device; unknown values force the next set.</summary>
internal struct StateCache
{
    public int Blend;
    public BlendMode Src;
    public BlendMode Dst;
    public BlendMode SrcAlpha;
    public BlendMode DstAlpha;
    public BlendOp Op;
    public bool DepthWrite;
    public int DepthWriteKnown;
    public CompareFunction DepthFunc;
    public int Cull;
    public uint CullFace;
    public ColorWriteMask ColorMask;
    public int Stencil;
    public CompareFunction StencilComp;
    public int StencilRef;
    public int StencilReadMask;
    public int StencilWriteMask;
    public StencilOp StencilPass;
    public StencilOp StencilFail;
    public StencilOp StencilZFail;
    public int Offset;
    public float OffsetFactor;
    public float OffsetUnits;

    /// <summary>
    /// Builds a new value on each read. Most markers are -1; DepthWrite is a bool with no spare
    /// value, so DepthWriteKnown at 0 marks it as not known.
    /// </summary>
    public static StateCache Unknown => new()
    {
        Blend = -1,
        Src = (BlendMode)(-1),
        Op = (BlendOp)(-1),
        DepthWriteKnown = 0,
        DepthFunc = (CompareFunction)(-1),
        Cull = -1,
        ColorMask = (ColorWriteMask)(-1),
        Stencil = -1,
        StencilComp = (CompareFunction)(-1),
        StencilWriteMask = -1,
        StencilPass = (StencilOp)(-1),
        Offset = -1,
    };
}
