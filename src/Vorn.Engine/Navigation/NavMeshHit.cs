using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>The answer of a sample: the nearest point on the mesh, how far it was and the area's mask bit.</summary>
public readonly record struct NavMeshHit(bool Hit, Vector3 Position, float Distance, int Mask);
