using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics2D;

/// <summary>
/// The 2D physics of one engine, in the world's X-Y plane: circle, box and polygon colliders and their bodies,
/// stepped at each fixed step after the 3D world. A step applies gravity and forces, finds contacts (sorted
/// sweep over the shapes' boxes, then exact tests), solves them with sequential impulses (friction,
/// restitution, a position bias), moves the bodies, writes their transforms, and reports collisions and
/// trigger overlaps to the listeners (<see cref="ICollisionListener2D"/>, <see cref="ITriggerListener2D"/>).
/// </summary>
/// <remarks>
/// Queries read moved transforms first, so they see the shapes where they stand now. Overlap queries
/// include triggers. Thread: main only.
/// </remarks>
public sealed partial class Physics2DWorld
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = -1;

    private const float ContactOffset = 0.01f;
    private const float Slop = 0.005f;
    private const float PositionBias = 0.2f;

    private readonly Engine _engine;
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _sweep = new();
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<Pair> _pairOrder = new();
    private readonly List<Pair> _solve = new();
    private bool _attachmentsDirty = true;
    private bool _stepping;
    private int _iterations = 8;

    internal Physics2DWorld(Engine engine) => _engine = engine;

    /// <summary>The 2D physics of the current engine.</summary>
    public static Physics2DWorld Current => Engine.RequireCurrent().Physics2D;

    /// <summary>Acceleration of every dynamic body, times its gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Whether the engine steps the world at each fixed step; off, only <see cref="Simulate"/> steps it.</summary>
    public bool AutoSimulation { get; set; } = true;

    /// <summary>Velocity passes per step, 1..100.</summary>
    public int VelocityIterations
    {
        get => _iterations;
        set => _iterations = Math.Clamp(value, 1, 100);
    }

    /// <summary>Every collider in the world now, in the order they joined.</summary>
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>Steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Runs one step of <paramref name="step"/> seconds now; a step from inside a step is refused with a warning.</summary>
    public void Simulate(float step)
    {
        _engine.CheckMainThread(nameof(Simulate));
        if (!(step > 0f) || !float.IsFinite(step))
        {
            return;
        }

        if (_stepping)
        {
            _engine.Log(LogKind.Warning, "2D physics step asked for from inside a 2D physics step; ignored.");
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

    /// <summary>The first collider (in joining order) that overlaps the circle, in the given layers; none for a bad radius.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
    {
        if (!ValidCircle(point, radius))
        {
            return null;
        }

        foreach (Collider2D c in _colliders)
        {
            if (InMask(c, layerMask) && Contacts2D.OverlapsCircle(c, point, radius))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every collider that overlaps the circle, in the given layers, in joining order.</summary>
    public Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers)
    {
        if (!ValidCircle(point, radius))
        {
            return [];
        }

        var found = new List<Collider2D>();
        foreach (Collider2D c in _colliders)
        {
            if (InMask(c, layerMask) && Contacts2D.OverlapsCircle(c, point, radius))
            {
                found.Add(c);
            }
        }

        return found.ToArray();
    }

    /// <summary>The first collider that holds the point, in the given layers.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => OverlapCircle(point, 0f, layerMask);

    /// <summary>Reads moved transforms and changed shapes into the world.</summary>
    internal void Sync()
    {
        RefreshAttachments();
        foreach (Rigidbody2D body in _bodies)
        {
            Transform t = body.Transform;
            if (body.SeenStamp != t.ChangeStamp)
            {
                body.Position = Rigidbody2D.To2D(t.Position);
                body.Angle = Rigidbody2D.AngleOf(t.Rotation);
                body.SeenStamp = t.ChangeStamp;
            }
        }

        foreach (Collider2D c in _colliders)
        {
            if (c.SeenStamp != c.Transform.ChangeStamp)
            {
                bool wasValid = c.ShapeValid;
                if (!c.UpdateWorldShape() && (wasValid || !c.WarnedInvalid))
                {
                    c.WarnedInvalid = true;
                    _engine.Log(LogKind.Warning, $"{c.GetType().Name} of '{c.GameObject.Name}' has no area (zero size or a transform that is not finite); it takes no part in 2D physics.");
                }
                else if (c.ShapeValid)
                {
                    c.WarnedInvalid = false;
                }
            }
        }
    }

    internal void RunFixedStep(float step)
    {
        if (AutoSimulation)
        {
            Simulate(step);
        }
    }

    internal void Add(Collider2D collider)
    {
        if (ReferenceEquals(collider.World, this))
        {
            return;
        }

        collider.World = this;
        collider.SeenStamp = int.MinValue;
        _colliders.Add(collider);
        _attachmentsDirty = true;
    }

    internal void Remove(Collider2D collider)
    {
        if (ReferenceEquals(collider.World, this))
        {
            _colliders.Remove(collider);
            collider.World = null;
            collider.Body = null;
            _attachmentsDirty = true;
        }
    }

    internal void Add(Rigidbody2D body)
    {
        if (!ReferenceEquals(body.World, this))
        {
            body.World = this;
            body.SeenStamp = int.MinValue;
            _bodies.Add(body);
            _attachmentsDirty = true;
        }
    }

    internal void Remove(Rigidbody2D body)
    {
        if (ReferenceEquals(body.World, this))
        {
            _bodies.Remove(body);
            body.World = null;
            _attachmentsDirty = true;
        }
    }

    internal void RefreshAttachments()
    {
        if (!_attachmentsDirty)
        {
            return;
        }

        _attachmentsDirty = false;
        foreach (Collider2D c in _colliders)
        {
            c.Body = null;
            for (Transform? t = c.Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Rigidbody2D>() is { World: not null } body && ReferenceEquals(body.World, this))
                {
                    c.Body = body;
                    break;
                }
            }
        }
    }

    private static bool InMask(Collider2D c, int layerMask) => c.ShapeValid && (layerMask & (1 << c.GameObject.Layer)) != 0;

    private bool ValidCircle(Vector2 point, float radius)
    {
        _engine.CheckMainThread("OverlapCircle");
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            _engine.Log(LogKind.Warning, $"A 2D circle query at ({point.X}, {point.Y}) with radius {radius} is not finite; it finds nothing.");
            return false;
        }

        Sync();
        return true;
    }
}
