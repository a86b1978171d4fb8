using System.Numerics;

namespace Vorn.Engine.Mathematics;

/// <summary>A half-line from an origin along a unit direction. Thread: any.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = VectorMath.NormalizeSafe(direction);
    }

    public Vector3 Origin { get; }

    /// <summary>Always unit length (zero if the ray was made with a zero direction).</summary>
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
