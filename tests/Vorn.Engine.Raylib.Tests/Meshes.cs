/*
 * Builds small meshes with positions, normals, one set of texture coordinates and a single list of
 * triangles. Every face is four corners in the order bottom-left, top-left, top-right,
 * bottom-right as seen from its front, split into triangles 0-1-2 and 0-2-3. Changing that order
 * in one place turns the face away from its normal or mirrors its texture.
 */
using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>Unit shapes with clockwise fronts, for the render scenarios.</summary>
internal static class Meshes
{
    /// <summary>A quad from (-1, -1) to (1, 1) in the x-y plane, facing -Z.</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh("quad");
        mesh.SetVertices([new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0)]);
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    /// <summary>A square of side 2 × <paramref name="half"/> in the x-z plane, facing up.</summary>
    public static Mesh Plane(float half)
    {
        var mesh = new Mesh("plane");
        mesh.SetVertices([new Vector3(-half, 0, -half), new Vector3(-half, 0, half), new Vector3(half, 0, half), new Vector3(half, 0, -half)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    /// <summary>A unit cube centred on its origin.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (Vector3 d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The helper axis must not be parallel to the face's normal, or the cross product
            // below is zero and the face collapses to a line.
            Vector3 up = MathF.Abs(d.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // For d = +X, up is +Y and right is (0, 0, 0.5), so the corners run from (0.5, -0.5,
            // -0.5) through (0.5, 0.5, -0.5) and (0.5, 0.5, 0.5) to (0.5, -0.5, 0.5).
            Vector3 right = Vector3.Cross(d, up) * 0.5f;
            Vector3 u = up * 0.5f;
            Vector3 c = d * 0.5f;
            // Taken before the corners are added, so it is the index of this face's first one; the
            // second face starts at 4 and uses 4, 5, 6, 4, 6, 7. Faces share no corners, which
            // keeps their normals flat.
            int b = vertices.Count;
            vertices.AddRange([c - right - u, c - right + u, c + right + u, c + right - u]);
            normals.AddRange([d, d, d, d]);
            uvs.AddRange([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        var mesh = new Mesh("cube");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUVs(0, uvs.ToArray());
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;
    }
}
