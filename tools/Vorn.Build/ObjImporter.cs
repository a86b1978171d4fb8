/*
 * Turns the text of a Wavefront OBJ file into a JSON mesh: flat arrays of vertex data and one
 * triangle list cut into ranges by material. Import reads the file once, line by line, so a face
 * can refer only to elements that stand above it. Each distinct combination of position, texture
 * coordinate and normal becomes one output vertex, and triangles gather in a list per material
 * until the end, when the lists are joined. The local functions share the element lists and the
 * line counter, so their errors name the line being read.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Vorn.Build;

/// <summary>
/// Reads a Wavefront OBJ model into the mesh record bundles store: positions, texture coordinates and
/// normals ("v", "vt", "vn"), faces of three or more corners ("f", fanned into triangles) and one sub-mesh
/// per material ("usemtl", in order of first use). OBJ is right-handed with counter-clockwise fronts; the
/// engine is left-handed with clockwise fronts, so z is negated and every triangle is turned round.
/// </summary>
public static class ObjImporter
{
    /// <summary>Most corners, positions or faces one model may have.</summary>
    public const int MaxElements = 4 * 1024 * 1024;

    public static JsonObject Import(string file)
    {
        var positions = new List<(float X, float Y, float Z)>();
        var uvs = new List<(float U, float V)>();
        var normals = new List<(float X, float Y, float Z)>();
        // Maps a corner's three source indices to its output vertex. An absent texture coordinate
        // or normal is -1, so "3" and "3//1" give two vertices although they share a position.
        var corners = new Dictionary<(int V, int T, int N), int>();
        var outPositions = new JsonArray();
        var outUvs = new JsonArray();
        var outNormals = new JsonArray();
        var groups = new List<(string Material, List<int> Indices)>();
        // Faces before the first "usemtl" go here. If there are none, the list stays empty and is
        // skipped at the end.
        List<int> current = Group(groups, "default");
        bool anyUv = false;
        bool anyNormal = false;
        int lineNumber = 0;
        foreach (string raw in File.ReadLines(file))
        {
            lineNumber++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // There is no default case, so lines with other keywords, such as "g" or "s", have no
            // effect.
            switch (parts[0])
            {
                case "v":
                    positions.Add((Number(parts, 1), Number(parts, 2), Number(parts, 3)));
                    break;
                case "vt":
                    uvs.Add((Number(parts, 1), parts.Length > 2 ? Number(parts, 2) : 0f));
                    break;
                case "vn":
                    normals.Add((Number(parts, 1), Number(parts, 2), Number(parts, 3)));
                    break;
                case "usemtl":
                    // Returning to an earlier material picks up its existing list, which keeps
                    // each material to one sub-mesh. Only the first word of the name counts.
                    current = Group(groups, parts.Length > 1 ? parts[1] : "default");
                    break;
                case "f":
                    if (parts.Length < 4)
                    {
                        throw Bad("a face needs three corners");
                    }

                    var face = new int[parts.Length - 1];
                    for (int i = 1; i < parts.Length; i++)
                    {
                        (int v, int t, int n) = Corner(parts[i]);
                        if (!corners.TryGetValue((v, t, n), out int index))
                        {
                            // The count before the insertion is the new vertex's number, because
                            // each new key adds exactly one vertex to the output arrays. Corner
                            // has already checked the ranges, so the lookups below stay within
                            // their lists.
                            index = corners.Count;
                            corners.Add((v, t, n), index);
                            var p = positions[v];
                            outPositions.Add(p.X);
                            outPositions.Add(p.Y);
                            outPositions.Add(-p.Z);
                            // Zeros fill in for a missing coordinate, so that the array stays
                            // parallel to the positions. The whole array is left out later if no
                            // corner had one.
                            var uv = t >= 0 ? uvs[t] : (0f, 0f);
                            outUvs.Add(uv.Item1);
                            outUvs.Add(uv.Item2);
                            // A corner without a normal gets one pointing up, for the same
                            // parallel layout.
                            var normal = n >= 0 ? normals[n] : (0f, 1f, 0f);
                            outNormals.Add(normal.Item1);
                            outNormals.Add(normal.Item2);
                            outNormals.Add(-normal.Item3);
                            anyUv |= t >= 0;
                            anyNormal |= n >= 0;
                        }

                        face[i - 1] = index;
                    }

                    // A face of n corners gives n - 2 triangles. A quad with corners 0, 1, 2, 3
                    // becomes (0, 2, 1) and (0, 3, 2).
                    for (int i = 1; i + 1 < face.Length; i++)
                    {
                        // a fan (0, i, i + 1) turned round: mirroring z makes counter-clockwise fronts clockwise
                        current.Add(face[0]);
                        current.Add(face[i + 1]);
                        current.Add(face[i]);
                    }

                    // The current list holds three indices per triangle, hence the factor of
                    // three.
                    if (corners.Count > MaxElements || current.Count > MaxElements * 3)
                    {
                        throw Bad("the model has more than " + MaxElements + " corners or faces");
                    }

                    break;
            }

            if (positions.Count > MaxElements || uvs.Count > MaxElements || normals.Count > MaxElements)
            {
                throw Bad("the model has more than " + MaxElements + " vertices");
            }
        }

        var triangles = new JsonArray();
        var submeshes = new JsonArray();
        foreach ((string material, List<int> indices) in groups)
        {
            if (indices.Count == 0)
            {
                continue;
            }

            // Start and count are measured in indices, not triangles, and start must be taken
            // before the group's own indices are appended. Groups of two triangles and one
            // triangle get the ranges (0, 6) and (6, 3).
            submeshes.Add(new JsonObject { ["start"] = triangles.Count, ["count"] = indices.Count, ["material"] = material });
            foreach (int i in indices)
            {
                triangles.Add(i);
            }
        }

        if (triangles.Count == 0)
        {
            throw new BuildException(file + ": the model has no faces");
        }

        var mesh = new JsonObject { ["vertices"] = outPositions, ["triangles"] = triangles, ["submeshes"] = submeshes };
        if (anyUv)
        {
            mesh["uv"] = outUvs;
        }

        if (anyNormal)
        {
            mesh["normals"] = outNormals;
        }

        return mesh;

        BuildException Bad(string why) => new(file + ":" + lineNumber + ": " + why);

        // A missing field, text that is not a number, and infinity or NaN are all refused. The
        // invariant culture keeps the decimal point the same on every machine.
        float Number(string[] parts, int i)
        {
            if (i >= parts.Length || !float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            {
                throw Bad("expected a number");
            }

            return f;
        }

        (int V, int T, int N) Corner(string text)
        {
            // "7" gives (6, -1, -1), "7//2" gives (6, -1, 1) and "7/3/2" gives (6, 2, 1).
            // Reference never returns a negative index, so -1 can only mean absent.
            string[] ids = text.Split('/');
            int v = Reference(ids[0], positions.Count, "position");
            int t = ids.Length > 1 && ids[1].Length > 0 ? Reference(ids[1], uvs.Count, "texture coordinate") : -1;
            int n = ids.Length > 2 && ids[2].Length > 0 ? Reference(ids[2], normals.Count, "normal") : -1;
            return (v, t, n);
        }

        // Turns a 1-based or negative reference into a 0-based index. With 8 elements read, "8"
        // and "-1" both give 7, while "9" and "-9" are refused, as is 0.
        int Reference(string text, int count, string what)
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) || i == 0)
            {
                throw Bad("bad " + what + " reference '" + text + "'");
            }

            // negative references count back from the last one read
            int index = i > 0 ? i - 1 : count + i;
            if (index < 0 || index >= count)
            {
                throw Bad(what + " " + text + " is not defined");
            }

            return index;
        }
    }

    /// <summary>
    /// Returns the very list stored in groups, so adding to the result fills that group. A new
    /// material goes to the end, which fixes the sub-mesh order.
    /// </summary>
    private static List<int> Group(List<(string Material, List<int> Indices)> groups, string material)
    {
        foreach ((string name, List<int> indices) in groups)
        {
            if (name == material)
            {
                return indices;
            }
        }

        var list = new List<int>();
        groups.Add((material, list));
        return list;
    }
}
