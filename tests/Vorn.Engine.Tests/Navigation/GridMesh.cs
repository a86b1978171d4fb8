using System.Numerics;
using Vorn.Engine.Navigation;

namespace Vorn.Engine.Tests.Navigation;

/// <summary>Flat test meshes: a grid of one-metre cells on y = 0 from (0, 0) with some cells left out.</summary>
internal static class GridMesh
{
    /// <param name="rows">One string per z row, one character per x cell: '.' walkable, '#' left out, a digit an area.</param>
    public static NavMeshData Make(string[] rows, NavMeshLink[]? links = null, int agentType = 0)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        var areas = new List<byte>();
        for (int z = 0; z < rows.Length; z++)
        {
            for (int x = 0; x < rows[z].Length; x++)
            {
                char cell = rows[z][x];
                if (cell == '#')
                {
                    continue;
                }

                byte area = char.IsDigit(cell) ? (byte)(cell - '0') : (byte)0;
                int i = vertices.Count;
                vertices.Add(new Vector3(x, 0f, z));
                vertices.Add(new Vector3(x + 1, 0f, z));
                vertices.Add(new Vector3(x + 1, 0f, z + 1));
                vertices.Add(new Vector3(x, 0f, z + 1));
                indices.AddRange([i, i + 3, i + 2, i, i + 2, i + 1]);
                areas.Add(area);
                areas.Add(area);
            }
        }

        return NavMeshBuilder.Build("grid", agentType, vertices, indices, areas, links, out _);
    }
}
