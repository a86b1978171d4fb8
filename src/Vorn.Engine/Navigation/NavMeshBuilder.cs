using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>
/// Turns a plain triangle mesh into a navigation mesh: vertices closer than <see cref="WeldDistance"/> become
/// one (so triangles that touch become neighbours), and triangles with no area, a repeated corner or a corner
/// that is not a point within <see cref="NavMeshFormat.MaxCoordinate"/> of the origin are left out and counted. Any thread.
/// </summary>
public static class NavMeshBuilder
{
    public const float WeldDistance = 1e-3f;

    /// <param name="areas">One area (0..31) per triangle; none gives area 0 throughout.</param>
    /// <param name="dropped">How many triangles were left out.</param>
    public static NavMeshData Build(string name, int agentTypeId, IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices,
        IReadOnlyList<byte>? areas, IReadOnlyList<NavMeshLink>? links, out int dropped)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count % 3 != 0)
        {
            throw new ArgumentException("Triangles take three indices each.", nameof(indices));
        }

        int count = indices.Count / 3;
        if (areas is not null && areas.Count != count)
        {
            throw new ArgumentException("One area is needed per triangle.", nameof(areas));
        }

        var welded = new List<Vector3>();
        var cells = new Dictionary<(long, long, long), int>();
        var remap = new int[vertices.Count];
        for (int i = 0; i < vertices.Count; i++)
        {
            Vector3 v = vertices[i];
            if (!NavMeshFormat.IsInBounds(v))
            {
                remap[i] = -1;
                continue;
            }

            var cell = ((long)MathF.Round(v.X / WeldDistance), (long)MathF.Round(v.Y / WeldDistance), (long)MathF.Round(v.Z / WeldDistance));
            if (!cells.TryGetValue(cell, out int index))
            {
                index = welded.Count;
                welded.Add(v);
                cells.Add(cell, index);
            }

            remap[i] = index;
        }

        var triangles = new List<int>(indices.Count);
        var kept = new List<byte>(count);
        dropped = 0;
        for (int t = 0; t < count; t++)
        {
            int a = Map(indices[t * 3]), b = Map(indices[(t * 3) + 1]), c = Map(indices[(t * 3) + 2]);
            byte area = areas?[t] ?? 0;
            if (a < 0 || b < 0 || c < 0 || a == b || b == c || a == c || area >= NavMeshFormat.AreaCount
                || !(Vector3.Cross(welded[b] - welded[a], welded[c] - welded[a]).LengthSquared() > 1e-12f))
            {
                dropped++;
                continue;
            }

            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
            kept.Add(area);
        }

        NavMeshLink[] linkArray = links is null ? [] : [.. links];
        return new NavMeshData(name, agentTypeId, [.. welded], [.. triangles], [.. kept], linkArray);

        int Map(int index) => (uint)index < (uint)remap.Length ? remap[index] : -1;
    }
}
