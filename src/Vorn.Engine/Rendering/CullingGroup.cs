using System.Numerics;
using Plane = Vorn.Engine.Mathematics.Plane;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

/// <summary>A sphere a culling group tests for visibility and distance.</summary>
public struct BoundingSphere
{
    public Vector3 Position;
    public float Radius;

    public BoundingSphere(Vector3 position, float radius)
    {
        Position = position;
        Radius = radius;
    }
}

/// <summary>What changed for one sphere of a culling group in one evaluation.</summary>
public readonly record struct CullingGroupEvent(int Index, bool IsVisible, bool WasVisible, int CurrentDistance, int PreviousDistance)
{
    public bool HasBecomeVisible => IsVisible && !WasVisible;

    public bool HasBecomeInvisible => !IsVisible && WasVisible;
}

/// <summary>
/// Tells, once per frame after the late updates, which of a set of spheres a camera sees and in which
/// distance band each lies, and reports the spheres whose state changed. The spheres live in the
/// caller's array (<see cref="SetBoundingSpheres"/>), read each evaluation up to
/// <see cref="SetBoundingSphereCount"/>. A sphere's band is the first of the distances that exceeds its
/// distance from the reference point (less its radius), or the number of distances beyond the last.
/// Without a target camera every sphere counts as visible, so that owners that only animate while seen
/// still run.
/// </summary>
/// <remarks>Main thread. Events are delivered on the main thread during the evaluation.</remarks>
public sealed class CullingGroup : IDisposable
{
    private readonly RenderWorld _world;
    private readonly Plane[] _planes = new Plane[GeometryUtility.FrustumPlaneCount];
    private BoundingSphere[] _spheres = [];
    private int _count;
    private float[] _distances = [];
    private bool[] _visible = [];
    private int[] _bands = [];
    private Transform? _referenceTransform;
    private Vector3? _referencePoint;

    /// <summary>A group of the current engine's rendering.</summary>
    public CullingGroup()
        : this(Engine.RequireCurrent().Rendering)
    {
    }

    public CullingGroup(RenderWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        world.AddCullingGroup(this);
    }

    /// <summary>The camera whose view the spheres are tested against; none: all are visible.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>Called for each sphere whose visibility or band changed.</summary>
    public Action<CullingGroupEvent>? OnStateChanged { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Uses <paramref name="spheres"/> itself (not a copy); set it again after replacing the array.</summary>
    public void SetBoundingSpheres(BoundingSphere[] spheres)
    {
        ArgumentNullException.ThrowIfNull(spheres);
        _spheres = spheres;
        _count = Math.Min(_count, spheres.Length);
        Grow(spheres.Length);
    }

    /// <summary>How many spheres of the array take part, from the first.</summary>
    public void SetBoundingSphereCount(int count)
    {
        if (count < 0 || count > _spheres.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"the group holds {_spheres.Length} spheres");
        }

        // spheres that leave and come back start as never seen
        for (int i = count; i < _count; i++)
        {
            _visible[i] = false;
            _bands[i] = 0;
        }

        _count = count;
    }

    /// <summary>The band limits, ascending; a copy is kept.</summary>
    public void SetBoundingDistances(ReadOnlySpan<float> distances) => _distances = distances.ToArray();

    /// <summary>Distances are measured from this transform's position.</summary>
    public void SetDistanceReferencePoint(Transform? transform)
    {
        _referenceTransform = transform;
        _referencePoint = null;
    }

    /// <summary>Distances are measured from this fixed point.</summary>
    public void SetDistanceReferencePoint(Vector3 point)
    {
        _referencePoint = point;
        _referenceTransform = null;
    }

    /// <summary>Whether the sphere was visible at the last evaluation.</summary>
    public bool IsVisible(int index) => (uint)index < (uint)_count && _visible[index];

    /// <summary>The sphere's band at the last evaluation.</summary>
    public int GetDistance(int index) => (uint)index < (uint)_count ? _bands[index] : 0;

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        OnStateChanged = null;
        _world.RemoveCullingGroup(this);
    }

    /// <summary>Tests every sphere and reports the changes.</summary>
    internal void Evaluate()
    {
        Camera? camera = TargetCamera;
        bool test = EngineObject.IsAlive(camera);
        if (test)
        {
            Frustum f = camera!.CalculateFrustum();
            for (int p = 0; p < _planes.Length; p++)
            {
                _planes[p] = f[p];
            }
        }

        Vector3 reference = ReferencePoint(camera);
        for (int i = 0; i < _count && !IsDisposed; i++)
        {
            BoundingSphere s = _spheres[i];
            bool visible = !test || InsideAll(s);
            int band = Band(MathF.Max(0f, Vector3.Distance(reference, s.Position) - s.Radius));
            bool wasVisible = _visible[i];
            int previous = _bands[i];
            if (visible == wasVisible && band == previous)
            {
                continue;
            }

            _visible[i] = visible;
            _bands[i] = band;
            OnStateChanged?.Invoke(new CullingGroupEvent(i, visible, wasVisible, band, previous));
        }
    }

    private Vector3 ReferencePoint(Camera? camera)
    {
        if (EngineObject.IsAlive(_referenceTransform))
        {
            return _referenceTransform!.Position;
        }

        if (_referencePoint is { } point)
        {
            return point;
        }

        return EngineObject.IsAlive(camera) ? camera!.Transform.Position : Vector3.Zero;
    }

    private int Band(float distance)
    {
        float[] limits = _distances;
        for (int b = 0; b < limits.Length; b++)
        {
            if (limits[b] > distance)
            {
                return b;
            }
        }

        return limits.Length;
    }

    private bool InsideAll(in BoundingSphere s)
    {
        for (int p = 0; p < _planes.Length; p++)
        {
            if (_planes[p].GetDistanceToPoint(s.Position) < -s.Radius)
            {
                return false;
            }
        }

        return true;
    }

    private void Grow(int length)
    {
        if (_visible.Length < length)
        {
            Array.Resize(ref _visible, length);
            Array.Resize(ref _bands, length);
        }
    }
}
