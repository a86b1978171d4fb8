namespace Vorn.Animation;

/// <summary>How a path tween orients its object: not at all, in 3D, or kept upright for a top-down or side view.</summary>
public enum PathMode
{
    Ignore = 0,
    Full3D = 1,
    TopDown2D = 2,
    Sidescroller2D = 3,
}
