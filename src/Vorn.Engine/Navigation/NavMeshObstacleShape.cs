namespace Vorn.Engine.Navigation;

/// <summary>The shape a navigation obstacle cuts out of the mesh.</summary>
public enum NavMeshObstacleShape
{
    Capsule = 0,
    Box = 1,
}
