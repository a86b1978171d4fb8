#:property PublishAot=false
// Builds the meshes of the demo's playground as mesh records (content/res/Models/playground_*.mesh.json): the
// ring of the buggy's track and its lines, the buggy's body and wheel, the pinball bumper and ball, and the
// dinosaur's hat and saddle. The saddle is skinned to one bone named "body" that stands where the dinosaur's
// body bone stands (0, 1.05, 0), so it is merged into the dinosaur's skeleton by that name. Run from the
// repository root:
//     dotnet run tools/models/playground.cs
// The output is the same on every run; commit it with the change that made it.
using System.Numerics;
using System.Text.Json.Nodes;

string root = args.Length > 0 ? args[0] : ".";
string models = Path.Combine(root, "content", "res", "Models");
Directory.CreateDirectory(models);

// the track: a stadium ring a little above the floor, straights along x, centred on its origin
const float straight = 1.0f, middle = 1.1f, halfWidth = 0.3f;
var track = new Mesh();
track.Stadium(straight, middle - halfWidth, middle + halfWidth, 0.004f, 24);
var kerb = new Mesh();
kerb.Stadium(straight, middle + halfWidth, middle + halfWidth + 0.05f, 0.006f, 24);
kerb.Stadium(straight, middle - halfWidth - 0.05f, middle - halfWidth, 0.006f, 24);
Write("playground_track", track, kerb);

// a flat stripe 1 x 1 on the ground, scaled by the scene into lines and gates
var stripe = new Mesh();
stripe.Box(new Vector3(0, 0.006f, 0), new Vector3(1f, 0.004f, 1f));
Write("playground_stripe", stripe);

// the buggy, facing +z: a low tub, a seat and a roll bar; its origin is the middle of its wheel axles
var tub = new Mesh();
tub.Box(new Vector3(0, 0.02f, 0), new Vector3(0.3f, 0.08f, 0.52f));
tub.Box(new Vector3(0, 0.07f, 0.2f), new Vector3(0.26f, 0.05f, 0.14f));
var frame = new Mesh();
frame.Box(new Vector3(0, 0.1f, -0.06f), new Vector3(0.18f, 0.08f, 0.12f));
foreach (float side in new[] { -1f, 1f })
{
    frame.Box(new Vector3(side * 0.1f, 0.16f, -0.12f), new Vector3(0.025f, 0.2f, 0.025f));
    frame.Box(new Vector3(side * 0.17f, 0.04f, 0f), new Vector3(0.03f, 0.03f, 0.5f));
}

frame.Box(new Vector3(0, 0.26f, -0.12f), new Vector3(0.225f, 0.025f, 0.025f));
Write("playground_buggy", tub, frame);

var tyre = new Mesh();
tyre.Cylinder(Vector3.Zero, Vector3.UnitX, 0.085f, 0.07f, 14);
var hub = new Mesh();
hub.Cylinder(Vector3.Zero, Vector3.UnitX, 0.04f, 0.075f, 8);
Write("playground_wheel", tyre, hub);

// the bumper stands on the ground, its ring round the middle where the ball meets it
var post = new Mesh();
post.Cylinder(new Vector3(0, 0.06f, 0), Vector3.UnitY, 0.16f, 0.12f, 20);
var ring = new Mesh();
ring.Cylinder(new Vector3(0, 0.07f, 0), Vector3.UnitY, 0.18f, 0.04f, 20);
ring.Cylinder(new Vector3(0, 0.13f, 0), Vector3.UnitY, 0.1f, 0.02f, 16);
Write("playground_bumper", post, ring);

var ball = new Mesh();
ball.Sphere(Vector3.Zero, 0.07f, 12, 8);
Write("playground_ball", ball);

// the hat sits with its brim at its origin; the dinosaur's head is about 0.4 wide
var crown = new Mesh();
crown.Cylinder(new Vector3(0, 0.09f, 0), Vector3.UnitY, 0.12f, 0.16f, 16);
var brim = new Mesh();
brim.Cylinder(new Vector3(0, 0.01f, 0), Vector3.UnitY, 0.24f, 0.02f, 20);
brim.Cylinder(new Vector3(0, 0.035f, 0), Vector3.UnitY, 0.125f, 0.04f, 16);
Write("playground_hat", crown, brim);

// the saddle: a pad laid over the top of the body's ellipsoid (centre (0, 1.05, 0), radii 0.46, 0.5, 0.82)
// and a blanket under it whose edge shows round the pad
var pad = new Mesh();
pad.Shell(new Vector3(0, 1.05f, 0), new Vector3(0.5f, 0.54f, 0.86f), 1.3f, 0.42f, 12, 8);
var blanket = new Mesh();
blanket.Shell(new Vector3(0, 1.05f, 0), new Vector3(0.48f, 0.52f, 0.84f), 1.6f, 0.52f, 12, 8);
WriteSkinned("playground_saddle", [pad, blanket], new Vector3(0, 1.05f, 0));
Console.WriteLine("wrote the playground's meshes to " + models);

void Write(string name, params Mesh[] parts) => WriteMesh(Path.Combine(models, name + ".mesh.json"), parts, null);

void WriteSkinned(string name, Mesh[] parts, Vector3 bone) => WriteMesh(Path.Combine(models, name + ".mesh.json"), parts, bone);

static void WriteMesh(string path, Mesh[] parts, Vector3? bone)
{
    var vertices = new JsonArray();
    var normals = new JsonArray();
    var uv = new JsonArray();
    var triangles = new JsonArray();
    var submeshes = new JsonArray();
    int offset = 0;
    foreach (Mesh part in parts)
    {
        int start = triangles.Count;
        foreach ((Vector3 p, Vector3 n, Vector2 t) in part.Vertices)
        {
            Add(vertices, p.X, p.Y, p.Z);
            Add(normals, n.X, n.Y, n.Z);
            Add(uv, t.X, t.Y);
        }

        foreach (int i in part.Triangles)
        {
            triangles.Add(i + offset);
        }

        offset += part.Vertices.Count;
        submeshes.Add(new JsonObject { ["start"] = start, ["count"] = triangles.Count - start });
    }

    var mesh = new JsonObject { ["vertices"] = vertices, ["normals"] = normals, ["uv"] = uv, ["triangles"] = triangles, ["submeshes"] = submeshes };
    if (bone is { } b)
    {
        // every vertex on the one bone; its bind pose takes the model space into the bone's
        var weights = new JsonArray();
        for (int i = 0; i < offset; i++)
        {
            Add(weights, 0, 1, 0, 0, 0, 0, 0, 0);
        }

        mesh["boneWeights"] = weights;
        mesh["bindposes"] = new JsonArray();
        Add((JsonArray)mesh["bindposes"]!, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -b.X, -b.Y, -b.Z, 1);
    }

    File.WriteAllText(path, mesh.ToJsonString() + "\n");
}

static void Add(JsonArray list, params float[] values)
{
    foreach (float v in values)
    {
        list.Add(JsonValue.Create(MathF.Round(v, 4) + 0f));
    }
}

internal readonly record struct Vertex(Vector3 Position, Vector3 Normal, Vector2 Uv);

internal sealed class Mesh
{
    public List<Vertex> Vertices { get; } = [];

    public List<int> Triangles { get; } = [];

    /// <summary>A box of <paramref name="size"/> about <paramref name="centre"/>, flat-shaded.</summary>
    public void Box(Vector3 centre, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        foreach (Vector3 n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = centre + n * h;
            Vector3 du = u * h, dv = v * h;
            Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
    }

    /// <summary>A closed cylinder about <paramref name="axis"/> through <paramref name="centre"/>.</summary>
    public void Cylinder(Vector3 centre, Vector3 axis, float radius, float length, int sides)
    {
        Vector3 u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        Vector3 v = Vector3.Cross(axis, u);
        Vector3 top = centre + axis * (length * 0.5f), bottom = centre - axis * (length * 0.5f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Vector3 r0 = (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius, r1 = (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            int s = Vertices.Count;
            Vertices.Add(new Vertex(bottom + r0, Vector3.Normalize(r0), new Vector2((float)i / sides, 0)));
            Vertices.Add(new Vertex(bottom + r1, Vector3.Normalize(r1), new Vector2((float)(i + 1) / sides, 0)));
            Vertices.Add(new Vertex(top + r1, Vector3.Normalize(r1), new Vector2((float)(i + 1) / sides, 1)));
            Vertices.Add(new Vertex(top + r0, Vector3.Normalize(r0), new Vector2((float)i / sides, 1)));
            Face(s, s + 1, s + 2, Vector3.Normalize(r0 + r1));
            Face(s, s + 2, s + 3, Vector3.Normalize(r0 + r1));
            Triangle(top, top + r0, top + r1, axis);
            Triangle(bottom, bottom + r0, bottom + r1, -axis);
        }
    }

    public void Sphere(Vector3 centre, float radius, int slices, int stacks)
    {
        int start = Vertices.Count;
        for (int j = 0; j <= stacks; j++)
        {
            float lat = MathF.PI * j / stacks - MathF.PI / 2f;
            for (int i = 0; i <= slices; i++)
            {
                float lon = MathF.Tau * i / slices;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                Vertices.Add(new Vertex(centre + n * radius, n, new Vector2((float)i / slices, (float)j / stacks)));
            }
        }

        Grid(start, slices, stacks);
    }

    /// <summary>
    /// The top of an ellipsoid: directions (x, 1, z) with |x| up to <paramref name="across"/> and |z| up to
    /// <paramref name="along"/>, scaled by the radii.
    /// </summary>
    public void Shell(Vector3 centre, Vector3 radii, float across, float along, int columns, int rows)
    {
        int start = Vertices.Count;
        for (int j = 0; j <= rows; j++)
        {
            for (int i = 0; i <= columns; i++)
            {
                var d = Vector3.Normalize(new Vector3(across * (2f * i / columns - 1f), 1f, along * (2f * j / rows - 1f)));
                Vertices.Add(new Vertex(centre + d * radii, Vector3.Normalize(d / radii), new Vector2((float)i / columns, (float)j / rows)));
            }
        }

        Grid(start, columns, rows);
    }

    /// <summary>A flat ring between two stadium outlines at height <paramref name="y"/>, facing up.</summary>
    public void Stadium(float straight, float inner, float outer, float y, int arcSteps)
    {
        var path = new List<(Vector3 Point, Vector3 Out)>();
        foreach (float end in new[] { 1f, -1f })
        {
            for (int k = 0; k <= arcSteps; k++)
            {
                float a = MathF.PI * k / arcSteps - MathF.PI / 2f;
                var o = new Vector3(end * MathF.Cos(a), 0, end * -MathF.Sin(a));
                path.Add((new Vector3(end * straight, y, 0), o));
            }
        }

        int start = Vertices.Count;
        foreach ((Vector3 p, Vector3 o) in path)
        {
            Vertices.Add(new Vertex(p + o * inner, Vector3.UnitY, new Vector2(0, 0)));
            Vertices.Add(new Vertex(p + o * outer, Vector3.UnitY, new Vector2(1, 0)));
        }

        for (int k = 0; k < path.Count; k++)
        {
            int a = start + 2 * k, b = start + 2 * ((k + 1) % path.Count);
            Face(a, a + 1, b + 1, Vector3.UnitY);
            Face(a, b + 1, b, Vector3.UnitY);
        }
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        int s = Vertices.Count;
        Vertices.Add(new Vertex(a, n, new Vector2(0, 0)));
        Vertices.Add(new Vertex(b, n, new Vector2(1, 0)));
        Vertices.Add(new Vertex(c, n, new Vector2(1, 1)));
        Vertices.Add(new Vertex(d, n, new Vector2(0, 1)));
        Face(s, s + 1, s + 2, n);
        Face(s, s + 2, s + 3, n);
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        int s = Vertices.Count;
        Vertices.Add(new Vertex(a, n, new Vector2(0.5f, 0.5f)));
        Vertices.Add(new Vertex(b, n, new Vector2(0, 0)));
        Vertices.Add(new Vertex(c, n, new Vector2(1, 0)));
        Face(s, s + 1, s + 2, n);
    }

    // the winding whose cross product agrees with the outward normal faces out
    private void Face(int a, int b, int c, Vector3 n)
    {
        Vector3 cross = Vector3.Cross(Vertices[b].Position - Vertices[a].Position, Vertices[c].Position - Vertices[a].Position);
        Triangles.AddRange(Vector3.Dot(cross, n) >= 0f ? [a, b, c] : [a, c, b]);
    }

    private void Grid(int start, int columns, int rows)
    {
        int stride = columns + 1;
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                int a = start + j * stride + i, b = a + 1, c = a + stride, d = c + 1;
                Vector3 n = Vertices[a].Normal + Vertices[d].Normal;
                Face(a, b, d, n);
                Face(a, d, c, n);
            }
        }
    }
}
