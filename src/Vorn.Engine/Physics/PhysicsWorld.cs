using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics;

/// <summary>
/// The physics of one engine: its colliders, bodies and wheels, stepped once per fixed step (every
/// <see cref="Timing.EngineTime.FixedDeltaTime"/>, 0.02 s by default) right after the fixed-step callbacks,
/// or by <see cref="Simulate"/> when <see cref="AutoSimulation"/> is off. A step applies wheels, gravity and
/// forces, finds contacts, solves them with sequential impulses (friction, restitution, a split position
/// correction), moves the bodies, writes their transforms, puts still bodies to sleep and then reports
/// collisions and trigger overlaps to the listeners (<see cref="ICollisionListener"/>,
/// <see cref="ITriggerListener"/>).
/// </summary>
/// <remarks>
/// Queries see the placements of the last step or sync: transforms moved since are read at the next step,
/// at the first query of the next frame, or at once by <see cref="SyncTransforms"/>. Ray casts pass through
/// triggers unless they ask for them (<see cref="TriggerQuery"/>). Thread: main only.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = -1;

    private readonly Engine _engine;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _static = new();
    private readonly List<Collider> _moving = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly BoundingVolumeTree _staticTree = new();
    private Collider[] _staticItems = [];
    private Vector3[] _boxMin = [];
    private Vector3[] _boxMax = [];
    private bool _structureChanged = true;
    private bool _staticTreeDirty = true;
    private int _syncedFrame = -1;
    private bool _stepping;
    private int _iterations = 10;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    /// <summary>Every collider in the world now, in the order they joined.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Grows whenever a collider, body or wheel joins or leaves the world or a collider turns into or out of a trigger.</summary>
    public int StructureVersion { get; private set; }

    /// <summary>The physics of the current engine.</summary>
    public static PhysicsWorld Current => Engine.RequireCurrent().Physics;

    /// <summary>Acceleration of every body that uses gravity, metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether the engine steps the world at each fixed step; off, only <see cref="Simulate"/> steps it.</summary>
    public bool AutoSimulation { get; set; } = true;

    /// <summary>Velocity passes per step, 1..100.</summary>
    public int SolverIterations
    {
        get => _iterations;
        set => _iterations = Math.Clamp(value, 1, 100);
    }

    /// <summary>Seconds a body must stay below <see cref="SleepSpeed"/> before it sleeps.</summary>
    public float SleepDelay { get; set; } = 0.5f;

    /// <summary>Speed (metres or radians per second) under which a body counts as still.</summary>
    public float SleepSpeed { get; set; } = 0.05f;

    /// <summary>Shapes this close count as touching, so resting contacts do not flicker.</summary>
    public float ContactOffset { get; set; } = 0.01f;

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>
    /// Runs one step of <paramref name="step"/> seconds now. A step asked for from inside a step (a listener)
    /// is refused with a warning; a step that is not positive and finite does nothing.
    /// </summary>
    public void Simulate(float step)
    {
        _engine.CheckMainThread(nameof(Simulate));
        if (!(step > 0f) || !float.IsFinite(step))
        {
            return;
        }

        if (_stepping)
        {
            _engine.Log(LogKind.Warning, "Physics step asked for from inside a physics step; ignored.");
            return;
        }

        _stepping = true;
        try
        {
            Step(step);
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>Reads every moved transform into the world now.</summary>
    public void SyncTransforms()
    {
        _engine.CheckMainThread(nameof(SyncTransforms));
        Sync();
    }

    /// <summary>The engine's fixed step: steps the world when automatic simulation is on.</summary>
    internal void RunFixedStep(float step)
    {
        if (AutoSimulation)
        {
            Simulate(step);
        }
    }

    internal void Add(Collider collider)
    {
        if (ReferenceEquals(collider.World, this))
        {
            return;
        }

        collider.World = this;
        collider.SeenStamp = int.MinValue;
        collider.WorldIndex = _colliders.Count;
        _colliders.Add(collider);
        MarkStructureChanged();
    }

    internal void Remove(Collider collider)
    {
        if (!ReferenceEquals(collider.World, this))
        {
            return;
        }

        int index = collider.WorldIndex;
        int last = _colliders.Count - 1;
        _colliders[index] = _colliders[last];
        _colliders[index].WorldIndex = index;
        _colliders.RemoveAt(last);
        collider.World = null;
        collider.WorldIndex = -1;
        collider.Body = null;
        MarkStructureChanged();
    }

    internal void Add(RigidBody body)
    {
        if (ReferenceEquals(body.World, this))
        {
            return;
        }

        body.World = this;
        body.SeenStamp = int.MinValue;
        body.MassDirty = true;
        _bodies.Add(body);
        MarkStructureChanged();
    }

    internal void Remove(RigidBody body)
    {
        if (ReferenceEquals(body.World, this))
        {
            _bodies.Remove(body);
            body.World = null;
            MarkStructureChanged();
        }
    }

    internal void Add(WheelCollider wheel)
    {
        if (!_wheels.Contains(wheel))
        {
            _wheels.Add(wheel);
            MarkStructureChanged();
        }
    }

    internal void Remove(WheelCollider wheel)
    {
        _wheels.Remove(wheel);
        wheel.Body = null;
        MarkStructureChanged();
    }

    internal void MarkStructureChanged()
    {
        _structureChanged = true;
        StructureVersion++;
    }

    internal void MarkShapeChanged(Collider collider)
    {
        if (collider.Body is null)
        {
            _staticTreeDirty = true;
        }
    }

    /// <summary>Finds each collider's and wheel's body again after bodies or colliders came or went.</summary>
    internal void RefreshAttachments()
    {
        if (!_structureChanged)
        {
            return;
        }

        _structureChanged = false;
        _staticTreeDirty = true;
        foreach (RigidBody body in _bodies)
        {
            body.ColliderCount = 0;
            body.WheelCount = 0;
            body.MassDirty = true;
        }

        _static.Clear();
        _moving.Clear();
        foreach (Collider collider in _colliders)
        {
            collider.Body = FindBody(collider.Transform);
            if (collider.Body is { } body)
            {
                body.ColliderCount++;
                _moving.Add(collider);
            }
            else
            {
                _static.Add(collider);
            }
        }

        foreach (WheelCollider wheel in _wheels)
        {
            wheel.Body = FindBody(wheel.Transform);
            if (wheel.Body is { } body)
            {
                body.WheelCount++;
            }
        }
    }

    /// <summary>Mass properties of a body from its colliders, unless its inertia was set.</summary>
    internal void RefreshMass(RigidBody body)
    {
        RefreshAttachments();
        if (!body.MassDirty)
        {
            return;
        }

        body.MassDirty = false;
        if (body.InertiaOverride is { } given)
        {
            body.SetInverseInertia(given);
            return;
        }

        Vector3 inertia = Vector3.Zero;
        int count = 0;
        Vector3 centre = body.WorldCenterOfMass;
        Quaternion toLocal = Quaternion.Conjugate(body.Rotation);
        foreach (Collider collider in _moving)
        {
            if (!ReferenceEquals(collider.Body, body) || collider.IsTrigger)
            {
                continue;
            }

            count++;
        }

        float share = count > 0 ? body.Mass / count : body.Mass;
        foreach (Collider collider in _moving)
        {
            if (!ReferenceEquals(collider.Body, body) || collider.IsTrigger)
            {
                continue;
            }

            if (collider.SeenStamp == int.MinValue)
            {
                collider.UpdateWorldShape();
            }

            Vector3 d = Vector3.Transform(collider.WorldCentre - centre, toLocal);
            inertia += collider.InertiaFor(share) + (share * new Vector3((d.Y * d.Y) + (d.Z * d.Z), (d.X * d.X) + (d.Z * d.Z), (d.X * d.X) + (d.Y * d.Y)));
        }

        if (count == 0)
        {
            inertia = new Vector3(0.1f * body.Mass);
        }

        body.SetInverseInertia(inertia);
    }

    /// <summary>Once per frame before a query, and at every step: moved transforms, new members, the static tree.</summary>
    internal void EnsureSynced()
    {
        if (_structureChanged || _syncedFrame != _engine.Time.FrameCount)
        {
            Sync();
        }
    }

    private void Sync()
    {
        RefreshAttachments();
        foreach (RigidBody body in _bodies)
        {
            ReadBodyPose(body);
        }

        foreach (Collider collider in _static)
        {
            if (collider.SeenStamp != collider.Transform.ChangeStamp)
            {
                collider.UpdateWorldShape();
                _staticTreeDirty = true;
            }
        }

        foreach (Collider collider in _moving)
        {
            if (collider.SeenStamp != collider.Transform.ChangeStamp)
            {
                collider.UpdateWorldShape();
            }
        }

        if (_staticTreeDirty)
        {
            RebuildStaticTree();
        }

        _syncedFrame = _engine.Time.FrameCount;
    }

    private void ReadBodyPose(RigidBody body)
    {
        Transform t = body.Transform;
        if (body.SeenStamp == t.ChangeStamp)
        {
            return;
        }

        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        body.SeenStamp = t.ChangeStamp;
        if (!PhysicsMath.IsFinite(position) || !PhysicsMath.IsFinite(rotation))
        {
            body.Poisoned = true;
            return;
        }

        bool first = body.StepsSeen == 0;
        body.Position = position;
        body.Rotation = rotation;
        body.GoodPosition = position;
        body.GoodRotation = rotation;
        body.StepsSeen++;
        if (!first)
        {
            // moved from outside: a teleport wakes the body
            body.WakeUp();
        }

        body.MassDirty = true;
    }

    private void RebuildStaticTree()
    {
        _staticTreeDirty = false;
        int count = 0;
        if (_staticItems.Length < _static.Count)
        {
            _staticItems = new Collider[_static.Count];
            _boxMin = new Vector3[_static.Count];
            _boxMax = new Vector3[_static.Count];
        }

        foreach (Collider collider in _static)
        {
            if (collider.SeenStamp == int.MinValue)
            {
                collider.UpdateWorldShape();
            }

            if (!collider.ShapeValid)
            {
                continue;
            }

            _staticItems[count] = collider;
            _boxMin[count] = collider.BoundsMin;
            _boxMax[count] = collider.BoundsMax;
            count++;
        }

        Array.Clear(_staticItems, count, _staticItems.Length - count);
        _staticTree.Build(_boxMin.AsSpan(0, count), _boxMax.AsSpan(0, count));
    }

    private static RigidBody? FindBody(Transform start)
    {
        for (Transform? t = start; t is not null; t = t.Parent)
        {
            RigidBody? body = t.GameObject.GetComponent<RigidBody>();
            if (body is not null && body.IsActiveAndEnabled && body.World is not null)
            {
                return body;
            }
        }

        return null;
    }
}
