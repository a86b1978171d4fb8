namespace Vorn.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next step (divided by mass, times the step).</summary>
    Force = 0,

    /// <summary>Metres per second squared over the next step, whatever the mass.</summary>
    Acceleration = 5,

    /// <summary>Newton-seconds, applied at once (divided by mass).</summary>
    Impulse = 1,

    /// <summary>Metres per second, added at once whatever the mass.</summary>
    VelocityChange = 2,
}
