using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>Simple shapes with normals and texture coordinates, wound clockwise as seen from their fronts.</summary>
/// <remarks>Each call makes a new mesh; any thread (the mesh then belongs to the current engine, if any).</remarks>
public static class PrimitiveMeshes
{
    /// <summary>A quad from (-1, -1) to (1, 1) in the x-y plane, facing -Z (a camera looking along +Z sees its front).</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh("Quad");
        mesh.SetVertices([new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0)]);
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    /// <summary>A square of side 2 × <paramref name="half"/> in the x-z plane, facing up.</summary>
    public static Mesh Plane(float half)
    {
        var mesh = new Mesh("Plane");
        mesh.SetVertices([new Vector3(-half, 0, -half), new Vector3(-half, 0, half), new Vector3(half, 0, half), new Vector3(half, 0, -half)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    /// <summary>A unit cube centred on its origin, four vertices a face.</summary>
    public static Mesh Cube()
    {
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var triangles = new int[36];
        ReadOnlySpan<Vector3> faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < faces.Length; f++)
        {
            Vector3 d = faces[f];
            Vector3 up = MathF.Abs(d.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            Vector3 right = Vector3.Cross(d, up) * 0.5f;
            Vector3 u = up * 0.5f;
            Vector3 c = d * 0.5f;
            int b = f * 4;
            (vertices[b], vertices[b + 1], vertices[b + 2], vertices[b + 3]) = (c - right - u, c - right + u, c + right + u, c + right - u);
            (uvs[b], uvs[b + 1], uvs[b + 2], uvs[b + 3]) = (new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
            for (int k = 0; k < 4; k++)
            {
                normals[b + k] = d;
            }

            int t = f * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2], triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (b, b + 1, b + 2, b, b + 2, b + 3);
        }

        var mesh = new Mesh("Cube");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }
}
