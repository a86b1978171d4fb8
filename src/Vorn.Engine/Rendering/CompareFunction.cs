namespace Vorn.Engine.Rendering;

/// <summary>A depth or stencil test; the numbers are what properties such as "_ZTestMode" hold.</summary>
public enum CompareFunction
{
    /// <summary>No test at all (for depth: the same as <see cref="Always"/> without writing).</summary>
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}
