using System.Numerics;

namespace Vorn.Engine.Physics;

/// <summary>Two colliders that touched (or overlapped, for a trigger pair) in a recent step; A has the lower instance id.</summary>
internal sealed class ContactPair
{
    public ContactPair(Collider a, Collider b, bool isTrigger)
    {
        A = a;
        B = b;
        IsTrigger = isTrigger;
    }

    public Collider A { get; }

    public Collider B { get; }

    public bool IsTrigger { get; }

    /// <summary>The step in which the pair last touched.</summary>
    public int Stamp;

    /// <summary>Whether enter was reported, so the next report is stay.</summary>
    public bool Entered;

    public Manifold Manifold;

    /// <summary>Impulse the solver gave A in the last step.</summary>
    public Vector3 Impulse;

    /// <summary>Velocity of A relative to B at the first contact, before the solver.</summary>
    public Vector3 RelativeVelocity;

    public Collision? ForA;

    public Collision? ForB;
}
