using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics;

/// <summary>
/// A collision as one side sees it: the other collider, its body and object, the relative velocity and the
/// contact points of the last step. The world keeps one per side of a touching pair and refreshes it each
/// step, so a handler that wants the values later copies them. Thread: main only.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[Manifold.Capacity];

    internal Collision(Collider self, Collider other)
    {
        ThisCollider = self;
        Collider = other;
    }

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public RigidBody? RigidBody => Collider.Body;

    /// <summary>The other body's object when it has a body, else the other collider's object.</summary>
    public GameObject GameObject => Collider.Body is { } body ? body.GameObject : Collider.GameObject;

    public Transform Transform => GameObject.Transform;

    /// <summary>Velocity of this side relative to the other at the first contact point.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public int ContactCount { get; private set; }

    /// <summary>The total impulse the solver applied to this side in the last step.</summary>
    public Vector3 Impulse { get; private set; }

    public ContactPoint GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, ContactCount);
        return _contacts[index];
    }

    /// <summary>Copies the contact points into <paramref name="destination"/>; returns how many were written.</summary>
    public int GetContacts(Span<ContactPoint> destination)
    {
        int n = Math.Min(destination.Length, ContactCount);
        _contacts.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <param name="flip">True when the manifold's normals point the other way (this side is its second).</param>
    internal void Refresh(in Manifold manifold, bool flip, Vector3 relativeVelocity, Vector3 impulse)
    {
        ContactCount = manifold.Count;
        float sign = flip ? -1f : 1f;
        for (int i = 0; i < manifold.Count; i++)
        {
            ManifoldPoint p = manifold[i];
            _contacts[i] = new ContactPoint(p.Point, p.Normal * sign, -p.Depth, ThisCollider, Collider);
        }

        RelativeVelocity = relativeVelocity * sign;
        Impulse = impulse * sign;
    }
}
