using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>
/// A planned path: its corners from start to end (the ends of off-mesh links among them) and its status.
/// Thread: main.
/// </summary>
public sealed class NavMeshPath
{
    private readonly List<Vector3> _corners = new();
    private readonly List<int> _links = new();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int CornerCount => _corners.Count;

    /// <summary>A copy of the corners.</summary>
    public Vector3[] Corners => _corners.ToArray();

    public Vector3 GetCorner(int index) => _corners[index];

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many there are.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, _corners.Count);
        _corners.CopyTo(0, results, 0, n);
        return _corners.Count;
    }

    /// <summary>The length of the path along its corners.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            for (int i = 1; i < _corners.Count; i++)
            {
                length += Vector3.Distance(_corners[i - 1], _corners[i]);
            }

            return length;
        }
    }

    public void ClearCorners()
    {
        _corners.Clear();
        _links.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal bool HasOnlyFiniteCorners()
    {
        foreach (Vector3 c in _corners)
        {
            if (!float.IsFinite(c.X) || !float.IsFinite(c.Y) || !float.IsFinite(c.Z))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The link that leaves from corner <paramref name="corner"/> (to the next corner), or -1.</summary>
    internal int LinkAt(int corner) => corner < _links.Count ? _links[corner] : -1;

    internal void Add(Vector3 corner, int linkToNext = -1)
    {
        if (_corners.Count > 0 && _links[^1] < 0 && Vector3.DistanceSquared(_corners[^1], corner) < 1e-8f)
        {
            _links[^1] = linkToNext;
            return;
        }

        _corners.Add(corner);
        _links.Add(linkToNext);
    }

    internal void CopyFrom(NavMeshPath other)
    {
        _corners.Clear();
        _links.Clear();
        _corners.AddRange(other._corners);
        _links.AddRange(other._links);
        Status = other.Status;
    }
}
