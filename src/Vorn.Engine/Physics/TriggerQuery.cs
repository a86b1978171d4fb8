namespace Vorn.Engine.Physics;

/// <summary>Whether a ray cast reports trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>Rays pass through triggers: the default of every cast.</summary>
    Ignore = 0,

    /// <summary>Rays hit triggers as they hit other colliders.</summary>
    Collide = 1,
}
