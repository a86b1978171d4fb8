#:property PublishAot=false
// Builds the demo world's rocks and its glider: content/res/Models/rock_lod0.mesh.json to rock_lod2.mesh.json
// (one lumpy stone at three levels of detail, 1280, 320 and 80 triangles, the same shape sampled finer or
// coarser) and content/res/Models/glider.mesh.json (a small pterosaur-like glider facing +z, its wings
// two-sided). Run from the repository root:
//     dotnet run tools/models/wilds.cs
// The output is the same on every run; commit it with the change that made it.
using System.Globalization;
using System.Numerics;
using System.Text;

string root = args.Length > 0 ? args[0] : ".";
string models = Path.Combine(root, "content", "res", "Models");
for (int level = 0; level < 3; level++)
{
    (List<Vector3> v, List<int> t) = Icosphere(3 - level);
    for (int i = 0; i < v.Count; i++)
    {
        Vector3 d = Vector3.Normalize(v[i]);
        // low bumps that every level samples alike, the stone a little flattened and sunk into the ground
        float bump = 1f + 0.16f * MathF.Sin(3.1f * d.X + 1.3f) * MathF.Cos(2.7f * d.Z - 0.4f) + 0.08f * MathF.Sin(5.3f * d.Y + 2.1f * d.X);
        v[i] = new Vector3(d.X * 0.62f, d.Y * 0.42f + 0.12f, d.Z * 0.55f) * bump;
    }

    Write(Path.Combine(models, $"rock_lod{level}.mesh.json"), v, SmoothNormals(v, t), t);
}

{
    var v = new List<Vector3>();
    var n = new List<Vector3>();
    var t = new List<int>();
    // body: a slim double cone along z
    Vector3 nose = new(0, 0, 0.42f), tail = new(0, 0.02f, -0.38f);
    Vector3[] ring = [new(0.07f, 0, 0), new(0, 0.06f, 0), new(-0.07f, 0, 0), new(0, -0.05f, 0)];
    for (int k = 0; k < ring.Length; k++)
    {
        Vector3 a = ring[k], b = ring[(k + 1) % ring.Length];
        Face(v, n, t, nose, a, b);
        Face(v, n, t, tail, b, a);
    }

    // wings: broad triangles swept back, bent up at the tips, drawn from both sides
    foreach (float side in new[] { 1f, -1f })
    {
        Vector3 root0 = new(side * 0.05f, 0.01f, 0.16f), root1 = new(side * 0.05f, 0.01f, -0.2f);
        Vector3 elbow = new(side * 0.5f, 0.05f, 0.02f), tip = new(side * 0.95f, 0.16f, -0.22f);
        TwoSided(v, n, t, root0, elbow, root1, side);
        TwoSided(v, n, t, elbow, tip, root1, side);
    }

    // the crest behind the head
    TwoSided(v, n, t, new(0, 0.05f, 0.3f), new(0, 0.2f, 0.12f), new(0, 0.05f, 0.18f), 1f);
    Write(Path.Combine(models, "glider.mesh.json"), v, n, t);
}

static (List<Vector3>, List<int>) Icosphere(int subdivisions)
{
    float p = (1f + MathF.Sqrt(5f)) / 2f;
    var v = new List<Vector3>
    {
        new(-1, p, 0), new(1, p, 0), new(-1, -p, 0), new(1, -p, 0), new(0, -1, p), new(0, 1, p),
        new(0, -1, -p), new(0, 1, -p), new(p, 0, -1), new(p, 0, 1), new(-p, 0, -1), new(-p, 0, 1),
    };
    for (int i = 0; i < v.Count; i++)
    {
        v[i] = Vector3.Normalize(v[i]);
    }

    var t = new List<int>
    {
        0, 5, 11, 0, 1, 5, 0, 7, 1, 0, 10, 7, 0, 11, 10, 1, 9, 5, 5, 4, 11, 11, 2, 10, 10, 6, 7, 7, 8, 1,
        3, 4, 9, 3, 2, 4, 3, 6, 2, 3, 8, 6, 3, 9, 8, 4, 5, 9, 2, 11, 4, 6, 10, 2, 8, 7, 6, 9, 1, 8,
    };
    // each face turned so that (b - a) x (c - a) points outwards, the engine's front
    for (int i = 0; i < t.Count; i += 3)
    {
        Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0)
        {
            (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
    }

    for (int s = 0; s < subdivisions; s++)
    {
        var mids = new Dictionary<(int, int), int>();
        var next = new List<int>(t.Count * 4);
        for (int i = 0; i < t.Count; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            int ab = Mid(v, mids, a, b), bc = Mid(v, mids, b, c), ca = Mid(v, mids, c, a);
            next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
        }

        t = next;
    }

    return (v, t);
}

static int Mid(List<Vector3> v, Dictionary<(int, int), int> mids, int a, int b)
{
    (int, int) key = a < b ? (a, b) : (b, a);
    if (!mids.TryGetValue(key, out int m))
    {
        m = v.Count;
        v.Add(Vector3.Normalize(v[a] + v[b]));
        mids[key] = m;
    }

    return m;
}

static List<Vector3> SmoothNormals(List<Vector3> v, List<int> t)
{
    var n = new Vector3[v.Count];
    for (int i = 0; i < t.Count; i += 3)
    {
        Vector3 f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
        n[t[i]] += f;
        n[t[i + 1]] += f;
        n[t[i + 2]] += f;
    }

    return [.. n.Select(Vector3.Normalize)];
}

static void Face(List<Vector3> v, List<Vector3> n, List<int> t, Vector3 a, Vector3 b, Vector3 c)
{
    Vector3 f = Vector3.Normalize(Vector3.Cross(b - a, c - a));
    int i = v.Count;
    v.AddRange([a, b, c]);
    n.AddRange([f, f, f]);
    t.AddRange([i, i + 1, i + 2]);
}

static void TwoSided(List<Vector3> v, List<Vector3> n, List<int> t, Vector3 a, Vector3 b, Vector3 c, float side)
{
    if (side < 0)
    {
        (b, c) = (c, b);
    }

    Face(v, n, t, a, b, c);
    Face(v, n, t, a, c, b);
}

static void Write(string path, List<Vector3> v, List<Vector3> n, List<int> t)
{
    var sb = new StringBuilder();
    sb.Append("{\n  \"vertices\": [").Append(Numbers(v.SelectMany(p => new[] { p.X, p.Y, p.Z }))).Append("],\n");
    sb.Append("  \"normals\": [").Append(Numbers(n.SelectMany(p => new[] { p.X, p.Y, p.Z }))).Append("],\n");
    sb.Append("  \"triangles\": [").Append(string.Join(", ", t)).Append("]\n}\n");
    File.WriteAllText(path, sb.ToString());
    Console.WriteLine($"wrote {path}: {v.Count} vertices, {t.Count / 3} triangles");
}

static string Numbers(IEnumerable<float> values) => string.Join(", ", values.Select(x => MathF.Round(x, 4).ToString("0.####", CultureInfo.InvariantCulture)));
