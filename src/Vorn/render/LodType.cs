namespace Vorn.Render;

/// <summary>The quality tiers of the world's lighting and rendering; a larger number is a cheaper tier.</summary>
public enum LodType
{
    TOP = 0,
    HIGH = 1,
    MID = 2,
    LOW = 3,
}
