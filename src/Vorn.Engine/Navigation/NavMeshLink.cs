using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>
/// An off-mesh link: a jump, ladder or gap crossing from <see cref="Start"/> to <see cref="End"/> (and back
/// when <see cref="Bidirectional"/>), of the given area. Paths may use it; an agent waits on it until the
/// crossing is completed.
/// </summary>
public readonly record struct NavMeshLink(Vector3 Start, Vector3 End, bool Bidirectional, int Area);
