namespace Vorn.Animation;

/// <summary>How a path tween joins its waypoints.</summary>
public enum PathType
{
    Linear = 0,
    CatmullRom = 1,
}
