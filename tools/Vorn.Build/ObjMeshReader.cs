/*
 * Reads an OBJ text into plain lists: vertices, triangle indices and one area byte per triangle.
 * Read goes through the file once, remembering the area set by the last group, object or material
 * line and giving it to the triangles of the faces that follow. Coordinates and corner order stay
 * as the file has them. The limits come from NavMeshFormat, and input that is refused raises a
 * BuildException with the file and line.
 */
using System.Globalization;
using System.Numerics;
using Vorn.Engine.Navigation;

namespace Vorn.Build;

/// <summary>
/// Reads the plain mesh of a navigation source: a Wavefront OBJ text of "v x y z" vertices and "f a b c ..."
/// faces (1-based or negative indices, "a/t/n" forms allowed, polygons fanned into triangles). The group,
/// object or material name in force ("g", "o", "usemtl") picks each face's area. Other lines are ignored.
/// </summary>
internal static class ObjMeshReader
{
    /// <summary>
    /// Areas[i] belongs to the triangle at Indices[3 * i] up to Indices[3 * i + 2], so the two
    /// lists must grow together.
    /// </summary>
    public sealed record Mesh(List<Vector3> Vertices, List<int> Indices, List<byte> Areas);

    public static Mesh Read(string file, IReadOnlyDictionary<string, byte> areaByGroup)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        var areas = new List<byte>();
        byte area = 0;
        int lineNumber = 0;
        // One buffer serves all faces; allocating it inside the loop would use more stack with
        // each line. Its length is also the corner limit.
        Span<int> face = stackalloc int[64];
        foreach (string raw in File.ReadLines(file))
        {
            lineNumber++;
            string line = raw.Trim();
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#'))
            {
                continue;
            }

            switch (parts[0])
            {
                case "v" when parts.Length >= 4:
                    vertices.Add(new Vector3(Number(parts[1]), Number(parts[2]), Number(parts[3])));
                    if (vertices.Count > NavMeshFormat.MaxVertices)
                    {
                        throw Bad($"more than {NavMeshFormat.MaxVertices} vertices");
                    }

                    break;
                case "g" or "o" or "usemtl":
                    // A name that is missing or not in the table sets the area back to 0 instead
                    // of keeping the previous one.
                    area = parts.Length > 1 && areaByGroup.TryGetValue(parts[1], out byte a) ? a : (byte)0;
                    break;
                case "f":
                    // The keyword takes one entry of parts, so the number of corners is the length
                    // less one.
                    if (parts.Length < 4 || parts.Length - 1 > face.Length)
                    {
                        throw Bad("a face needs 3 to 64 corners");
                    }

                    for (int i = 1; i < parts.Length; i++)
                    {
                        face[i - 1] = Index(parts[i], vertices.Count);
                    }

                    // A quad gives (0, 1, 2) and (0, 2, 3), with one area byte for each.
                    for (int i = 2; i < parts.Length - 1; i++)
                    {
                        indices.Add(face[0]);
                        indices.Add(face[i - 1]);
                        indices.Add(face[i]);
                        areas.Add(area);
                    }

                    if (areas.Count > NavMeshFormat.MaxTriangles)
                    {
                        throw Bad($"more than {NavMeshFormat.MaxTriangles} triangles");
                    }

                    break;
            }
        }

        return new Mesh(vertices, indices, areas);

        float Number(string text) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw Bad("not a finite number: " + text);

        int Index(string token, int count)
        {
            // Only the position index before the first slash is used.
            string first = token.Split('/')[0];
            if (!int.TryParse(first, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n == 0)
            {
                throw Bad("not a vertex index: " + token);
            }

            int index = n > 0 ? n - 1 : count + n;
            // The cast turns a negative index into a huge number, so one comparison tests both
            // ends. With 4 vertices, -4 gives 0, while -5 gives -1 and is refused.
            return (uint)index < (uint)count ? index : throw Bad($"vertex {n} is not defined yet");
        }

        BuildException Bad(string what) => new(file + ":" + lineNumber + ": " + what);
    }
}
