using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorn.Engine.Physics;

/// <summary>
/// Up to <see cref="Capacity"/> contact points of one collider pair. Normals point from the second collider
/// towards the first (the way the first is pushed); depth is positive while the shapes overlap and
/// negative for a small gap within the contact offset. Points closer than a millimetre merge, keeping the
/// deeper one; a full manifold drops its shallowest point for a deeper one.
/// </summary>
internal struct Manifold
{
    public const int Capacity = 4;

    private Points _points;

    public int Count;

    public readonly ManifoldPoint this[int index] => _points[index];

    public void Add(Vector3 point, Vector3 normal, float depth)
    {
        if (!PhysicsMath.IsFinite(point) || !PhysicsMath.IsFinite(normal) || !float.IsFinite(depth))
        {
            return;
        }

        for (int i = 0; i < Count; i++)
        {
            if (Vector3.DistanceSquared(_points[i].Point, point) < 1e-6f)
            {
                if (depth > _points[i].Depth)
                {
                    _points[i] = new ManifoldPoint(point, normal, depth);
                }

                return;
            }
        }

        if (Count < Capacity)
        {
            _points[Count++] = new ManifoldPoint(point, normal, depth);
            return;
        }

        int shallowest = 0;
        for (int i = 1; i < Count; i++)
        {
            if (_points[i].Depth < _points[shallowest].Depth)
            {
                shallowest = i;
            }
        }

        if (depth > _points[shallowest].Depth)
        {
            _points[shallowest] = new ManifoldPoint(point, normal, depth);
        }
    }

    [InlineArray(Capacity)]
    private struct Points
    {
        private ManifoldPoint _first;
    }
}
