using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>Marks an object as a node of a curve; it has no data or behaviour.</summary>
public sealed class BezierNode : Behaviour
{
}
