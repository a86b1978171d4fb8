namespace Vorn.Packages.Tweening;

/// <summary>
/// How a rotation tween reaches its Euler angles: the shortest way (<see cref="Fast"/>), angle by angle
/// beyond 360 degrees, or by adding them about the world's or the object's own axes.
/// </summary>
public enum RotateMode
{
    Fast = 0,
    FastBeyond360 = 1,
    WorldAxisAdd = 2,
    LocalAxisAdd = 3,
}
