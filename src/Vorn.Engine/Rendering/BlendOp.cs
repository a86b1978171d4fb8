namespace Vorn.Engine.Rendering;

/// <summary>How source and destination combine after their factors.</summary>
public enum BlendOp
{
    Add = 0,
    Subtract = 1,
    ReverseSubtract = 2,
    Min = 3,
    Max = 4,
}
