namespace Vorn.Engine.Navigation;

/// <summary>The footprint of a navigation obstacle.</summary>
public enum NavMeshObstacleShape
{
    Capsule = 0,
    Box = 1,
}
