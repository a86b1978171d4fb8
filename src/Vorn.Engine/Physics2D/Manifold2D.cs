using System.Numerics;

namespace Vorn.Engine.Physics2D;

/// <summary>Up to two contact points of one pair with a shared normal from the first collider to the second.</summary>
internal struct Manifold2D
{
    public const int Capacity = 2;

    public Vector2 Normal;
    public int Count;
    private Vector2 _point0;
    private Vector2 _point1;
    private float _depth0;
    private float _depth1;

    public readonly Vector2 Point(int i) => i == 0 ? _point0 : _point1;

    public readonly float Depth(int i) => i == 0 ? _depth0 : _depth1;

    public void Add(Vector2 point, float depth)
    {
        if (Count == 0)
        {
            _point0 = point;
            _depth0 = depth;
        }
        else if (Count == 1)
        {
            _point1 = point;
            _depth1 = depth;
        }
        else
        {
            return;
        }

        Count++;
    }
}
