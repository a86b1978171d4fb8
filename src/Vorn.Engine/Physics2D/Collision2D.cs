using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics2D;

/// <summary>One contact point of a 2D collision: where, the normal toward the receiving side, and the overlap (negative).</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float Separation);

/// <summary>
/// A 2D collision as one side sees it: the other collider, its body and object, the relative velocity and the
/// contact points of the last step. The world keeps one per side and refreshes it each step.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts = new ContactPoint2D[Manifold2D.Capacity];

    internal Collision2D(Collider2D self, Collider2D other)
    {
        OtherCollider = self;
        Collider = other;
    }

    /// <summary>The collider of the receiving side.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    public Rigidbody2D? Rigidbody => Collider.Body;

    /// <summary>The other body's object when it has a body, else the other collider's object.</summary>
    public GameObject GameObject => Collider.Body is { } body ? body.GameObject : Collider.GameObject;

    /// <summary>Velocity of the other side relative to this one.</summary>
    public Vector2 RelativeVelocity { get; private set; }

    public int ContactCount { get; private set; }

    public ContactPoint2D GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, ContactCount);
        return _contacts[index];
    }

    /// <param name="flip">True when this side is the manifold's first, whose normal points away from it.</param>
    internal void Refresh(in Manifold2D manifold, bool flip, Vector2 relativeVelocity)
    {
        ContactCount = manifold.Count;
        float sign = flip ? -1f : 1f;
        for (int i = 0; i < manifold.Count; i++)
        {
            _contacts[i] = new ContactPoint2D(manifold.Point(i), manifold.Normal * sign, -manifold.Depth(i));
        }

        RelativeVelocity = relativeVelocity * -sign;
    }
}
