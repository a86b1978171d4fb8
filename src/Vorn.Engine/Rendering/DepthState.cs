namespace Vorn.Engine.Rendering;

/// <summary>A draw's depth writing and test, put in place of its pass's own (a render-objects feature's depth override).</summary>
public readonly record struct DepthState(bool Write, CompareFunction Test);
