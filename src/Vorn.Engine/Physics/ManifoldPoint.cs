using System.Numerics;

namespace Vorn.Engine.Physics;

/// <summary>One point of a <see cref="Manifold"/>.</summary>
internal readonly record struct ManifoldPoint(Vector3 Point, Vector3 Normal, float Depth);
