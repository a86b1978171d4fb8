/*
 * Generates the dinosaur twice from the same dimensions, as static OBJ meshes and as one skinned
 * mesh in a JSON rig with its clips, and draws two PNG textures. The top-level statements fill
 * Part objects through Ellipsoid and Tube, which add vertices and leave triangles and winding to
 * Grid. WriteObj merges parts into one file; WriteRig lists the bones and has SkinnedMesh rebuild
 * the shapes at two levels of detail, bound to those bones by number. WritePng asks a function for
 * each pixel and frames the compressed rows with Chunk. Shape sizes stand both here and in
 * SkinnedMesh, so change them together.
 */
#:property PublishAot=false
// Builds the demo's low-poly dinosaur: content/res/Models/dino.obj (two materials, "skin" and "eye"), its tail
// as three segments that swing on spring bones (dino_tail_0.obj to dino_tail_2.obj, each with its origin at the
// joint it hangs from), its skin texture content/res/Textures/Models/dino_skin.png and the soft puff of the dust
// at its feet, content/res/Textures/Effects/dust.png. Run from the repository root:
//     dotnet run tools/models/dino.cs
// The output is the same on every run; commit it with the change that made it.
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

string root = args.Length > 0 ? args[0] : ".";
string model = Path.Combine(root, "content", "res", "Models", "dino.obj");
string texture = Path.Combine(root, "content", "res", "Textures", "Models", "dino_skin.png");
string dust = Path.Combine(root, "content", "res", "Textures", "Effects", "dust.png");

var skin = new Part();
// built facing +z in the engine's left-handed space, y up, about 2.6 units from snout to tail tip
skin.Ellipsoid(new Vector3(0, 1.05f, 0), new Vector3(0.46f, 0.5f, 0.82f), 12, 8, 0.0f, 0.45f);
// The last two arguments give each shape a strip of the one skin texture: body 0 to 0.45, neck to
// 0.6, head to 0.75, tail to 1. The legs reuse 0 to 0.4.
skin.Tube([new(0, 1.2f, 0.55f), new(0, 1.5f, 0.82f), new(0, 1.78f, 0.98f)], [0.26f, 0.2f, 0.16f], 10, 0.45f, 0.6f);
skin.Ellipsoid(new Vector3(0, 1.9f, 1.16f), new Vector3(0.2f, 0.19f, 0.34f), 10, 6, 0.6f, 0.75f);
// the tail's joints: the scene hangs one segment from each of the first three
Vector3[] tail = [new(0, 1.1f, -0.65f), new(0, 0.98f, -1.15f), new(0, 0.8f, -1.6f), new(0, 0.6f, -2.05f)];
// One radius per joint, so this needs as many entries as tail; SkinnedMesh holds a second copy.
float[] tailRadii = [0.34f, 0.24f, 0.13f, 0.02f];
var segments = new Part[tail.Length - 1];
for (int k = 0; k < segments.Length; k++)
{
    segments[k] = new Part();
    // The tube starts at zero and not at its joint, so turning the segment's node swings it about
    // the joint. Neighbours agree in radius and v where they meet: segment 0 runs from v 0.75 to
    // 0.833 and segment 1 carries on from there to 0.917.
    segments[k].Tube([Vector3.Zero, tail[k + 1] - tail[k]], [tailRadii[k], tailRadii[k + 1]], 10, 0.75f + 0.25f * k / segments.Length, 0.75f + 0.25f * (k + 1) / segments.Length);
}

// a cap where the first segment meets the body, so the joint stays closed while the tail swings
skin.Ellipsoid(tail[0], new Vector3(0.34f, 0.34f, 0.2f), 10, 6, 0.75f, 0.8f);
foreach (float side in new[] { -1f, 1f })
{
    skin.Tube([new(side * 0.26f, 0.82f, 0.42f), new(side * 0.3f, 0.42f, 0.5f), new(side * 0.29f, 0.03f, 0.46f)], [0.13f, 0.1f, 0.1f], 8, 0.0f, 0.2f);
    skin.Tube([new(side * 0.3f, 0.85f, -0.35f), new(side * 0.34f, 0.4f, -0.42f), new(side * 0.33f, 0.03f, -0.34f)], [0.17f, 0.13f, 0.12f], 8, 0.2f, 0.4f);
}

var eye = new Part();
foreach (float side in new[] { -1f, 1f })
{
    eye.Ellipsoid(new Vector3(side * 0.16f, 1.97f, 1.3f), new Vector3(0.045f, 0.05f, 0.05f), 6, 4, 0f, 1f);
}

WriteObj(model, [("skin", skin), ("eye", eye)]);
for (int k = 0; k < segments.Length; k++)
{
    WriteObj(Path.Combine(root, "content", "res", "Models", $"dino_tail_{k}.obj"), [("skin", segments[k])]);
}

WriteRig(Path.Combine(root, "content", "res", "Models", "dino_herd.rig.json"), tail);
WritePng(texture, 64, 64, static (x, y) => Opaque(Skin(x, y)));
WritePng(dust, 32, 32, Puff);
Console.WriteLine($"wrote {model} ({skin.Count + eye.Count} vertices), {segments.Length} tail segments, {texture} and {dust}");

// The herd's dinosaur: the same shapes (fewer sides for the far copy) in one mesh, every vertex bound to
// the bone of its part; the neck blends into the head.
static void WriteRig(string path, Vector3[] tail)
{
    (string Name, int Parent, Vector3 At)[] bones =
    [
        ("root", -1, Vector3.Zero), ("body", 0, new(0, 1.05f, 0)), ("neck", 1, new(0, 1.2f, 0.55f)), ("head", 2, new(0, 1.78f, 0.98f)),
        ("tail0", 1, tail[0]), ("tail1", 4, tail[1]), ("tail2", 5, tail[2]),
        ("leg_fl", 1, new(-0.26f, 0.82f, 0.42f)), ("leg_fr", 1, new(0.26f, 0.82f, 0.42f)), ("leg_bl", 1, new(-0.3f, 0.85f, -0.35f)), ("leg_br", 1, new(0.3f, 0.85f, -0.35f)),
    ];
    // Parents are indexes into the table above, and SkinnedMesh uses the same indexes as literals:
    // 1 body, 2 neck, 3 head, 4 to 6 tail, 7 to 10 legs. Inserting or reordering a row means
    // renumbering both.
    var boneNodes = new JsonArray();
    foreach ((string name, int parent, Vector3 at) in bones)
    {
        // The table holds model-space joints while the rig gets offsets from the parent. No bone
        // has a rest rotation, so a subtraction is enough: the head becomes (0, 1.78, 0.98) - (0,
        // 1.2, 0.55) = (0, 0.58, 0.43).
        Vector3 local = parent < 0 ? at : at - bones[parent].At;
        boneNodes.Add(new JsonObject { ["name"] = name, ["parent"] = parent, ["position"] = Numbers(local.X, local.Y, local.Z), ["exposed"] = name == "head" });
    }

    // Builds one key's bone-to-angles map. A bone that isn't passed is simply absent from the key,
    // and one passed twice keeps its last angles.
    JsonObject Rotations(params (string Bone, float X, float Y, float Z)[] r)
    {
        var o = new JsonObject();
        foreach ((string bone, float x, float y, float z) in r)
        {
            o[bone] = Numbers(x, y, z);
        }

        return o;
    }

    var idle = new JsonArray();
    // Here a scales the whole pose, from rest to full and back. The first and last keys are equal,
    // so the loop closes without a jump.
    foreach ((float t, float a) in new[] { (0f, 0f), (1f, 1f), (2f, 0f) })
    {
        idle.Add(new JsonObject { ["time"] = t, ["rotations"] = Rotations(("body", 2 * a, 0, 0), ("head", 0, 14 * a, 0), ("tail0", 0, -10 * a, 0), ("tail1", 0, -8 * a, 0)) });
    }

    // a stride a second, turning a little so that walkers go round in wide circles
    var walk = new JsonArray();
    for (int k = 0; k <= 4; k++)
    {
        float t = k / 4f;
        // Over the five keys the sine gives 0, 1, 0, -1, 0, so swing runs 0, 28, 0, -28, 0 and the
        // limbs end where they began. Root and yaw don't: they finish at 1.6 and -20, the travel
        // of one stride.
        float swing = MathF.Sin(t * MathF.Tau) * 28f;
        float sway = MathF.Sin(t * MathF.Tau) * 10f;
        walk.Add(new JsonObject
        {
            ["time"] = t,
            ["root"] = Numbers(0, 0, 1.6f * t),
            ["yaw"] = -20f * t,
            ["rotations"] = Rotations(("leg_fl", swing, 0, 0), ("leg_br", swing, 0, 0), ("leg_fr", -swing, 0, 0), ("leg_bl", -swing, 0, 0),
                ("body", 0, 0, sway * 0.3f), ("tail0", 0, sway, 0), ("tail1", 0, sway, 0), ("neck", 0, -sway * 0.4f, 0)),
        });
    }

    var roar = new JsonArray();
    // The two keys with a = 1 hold the pose from 0.5 to 1.1 s; the clip's event at frame 18 of 30
    // a second falls at 0.6 s, inside that hold.
    foreach ((float t, float a) in new[] { (0f, 0f), (0.5f, 1f), (1.1f, 1f), (1.5f, 0f) })
    {
        roar.Add(new JsonObject { ["time"] = t, ["rotations"] = Rotations(("neck", -30 * a, 0, 0), ("head", -25 * a, 0, 0), ("tail0", 15 * a, 0, 0), ("body", -6 * a, 0, 0)) });
    }

    // Wraps keys into a clip. A JsonNode can have only one parent, so a keys array can go to just
    // one clip. The last key's time should match length, as it does for all three clips: 2, 1 and
    // 1.5.
    JsonObject Clip(string name, float length, string wrap, bool rootMotion, JsonArray keys, params (int Frame, int Id)[] events) => new()
    {
        ["name"] = name, ["fps"] = 30, ["length"] = length, ["wrap"] = wrap, ["rootMotion"] = rootMotion, ["individualDifference"] = wrap == "loop",
        ["events"] = new JsonArray([.. events.Select(e => (JsonNode)new JsonObject { ["frame"] = e.Frame, ["id"] = e.Id })]),
        ["keys"] = keys,
    };

    var rig = new JsonObject
    {
        ["guid"] = "dino_herd",
        ["sphereRadius"] = 1.8f,
        ["lodDistances"] = Numbers(14, 28),
        ["bones"] = boneNodes,
        ["mesh"] = SkinnedMesh(1f, tail, bones.Select(b => b.At).ToArray()),
        ["lods"] = new JsonArray(SkinnedMesh(0.5f, tail, bones.Select(b => b.At).ToArray())),
        ["clips"] = new JsonArray(Clip("idle", 2f, "loop", false, idle), Clip("walk", 1f, "loop", true, walk, (0, 1), (15, 2)), Clip("roar", 1.5f, "once", false, roar, (18, 3))),
    };
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, rig.ToJsonString() + "\n");
}

// Rounding to four decimals keeps the JSON short and turns float noise, such as the sine of a full
// turn, into zero. Each call makes new nodes, so results can be attached anywhere.
static JsonArray Numbers(params float[] values) => new([.. values.Select(v => (JsonNode)JsonValue.Create(MathF.Round(v, 4)))]);

static JsonObject SkinnedMesh(float detail, Vector3[] tail, Vector3[] joints)
{
    // The floor of 4 keeps small shapes solid when detail drops: at 0.5, 12 becomes 6 and 10
    // becomes 5, but 6 would become 3 and stays at 4.
    int Sides(int n) => Math.Max(4, (int)(n * detail));
    var vertices = new List<(Vertex V, int Bone, int Blend, float W)>();
    // Appends a part to the shared list and rebases its triangles. The bind function gets the
    // vertex after the offset, so its tests on position are in model space.
    void Take(Part p, Func<Vertex, (int Bone, int Blend, float W)> bind, Vector3 offset, List<int> triangles)
    {
        // Taken before the vertices go in, because the part's own index 0 lands here.
        int start = vertices.Count;
        foreach (Vertex v in p.Vertices)
        {
            var placed = v with { Position = v.Position + offset };
            (int bone, int blend, float w) = bind(placed);
            vertices.Add((placed, bone, blend, w));
        }

        triangles.AddRange(p.Triangles.Select(t => t + start));
    }

    var tris = new List<int>();
    var body = new Part();
    body.Ellipsoid(new Vector3(0, 1.05f, 0), new Vector3(0.46f, 0.5f, 0.82f), Sides(12), Sides(8), 0.0f, 0.45f);
    body.Ellipsoid(tail[0], new Vector3(0.34f, 0.34f, 0.2f), Sides(10), Sides(6), 0.75f, 0.8f);
    // The rear of the body, and the part of the cap behind z = -0.5, follow the first tail bone,
    // so the hull moves with the tail instead of opening at the joint. The change of bone is
    // abrupt, so triangles across that line stretch.
    Take(body, v => v.Position.Z < -0.5f ? (4, 4, 0f) : (1, 1, 0f), Vector3.Zero, tris);
    var neck = new Part();
    neck.Tube([new(0, 1.2f, 0.55f), new(0, 1.5f, 0.82f), new(0, 1.78f, 0.98f)], [0.26f, 0.2f, 0.16f], Sides(10), 0.45f, 0.6f);
    // The weight of the head bone rises with height from the neck's joint to the head's, 1.78 -
    // 1.2 = 0.58. A vertex at y = 1.5 gets about 0.52 of the head; the clamp covers ring vertices
    // that lie below or above the two joints.
    Take(neck, v => (2, 3, Math.Clamp((v.Position.Y - 1.2f) / 0.58f, 0f, 1f)), Vector3.Zero, tris);
    var head = new Part();
    head.Ellipsoid(new Vector3(0, 1.9f, 1.16f), new Vector3(0.2f, 0.19f, 0.34f), Sides(10), Sides(6), 0.6f, 0.75f);
    foreach (float side in new[] { -1f, 1f })
    {
        // This mesh has no second material, so the eyes take the topmost sliver of the skin
        // texture.
        head.Ellipsoid(new Vector3(side * 0.16f, 1.97f, 1.3f), new Vector3(0.045f, 0.05f, 0.05f), Sides(6), 4, 0.98f, 1f);
    }

    Take(head, _ => (3, 3, 0f), Vector3.Zero, tris);
    float[] tailRadii = [0.34f, 0.24f, 0.13f, 0.02f];
    for (int k = 0; k < tail.Length - 1; k++)
    {
        var segment = new Part();
        segment.Tube([Vector3.Zero, tail[k + 1] - tail[k]], [tailRadii[k], tailRadii[k + 1]], Sides(10), 0.75f + 0.25f * k / 3, 0.75f + 0.25f * (k + 1) / 3);
        // Three segments fill bones 4 to 6. A fourth would run into 7, the first leg, and the
        // divisor 3 in the v range above would no longer fit.
        int bone = 4 + k;
        Take(segment, _ => (bone, bone, 0f), tail[k], tris);
    }

    foreach (float side in new[] { -1f, 1f })
    {
        var front = new Part();
        front.Tube([new(side * 0.26f, 0.82f, 0.42f), new(side * 0.3f, 0.42f, 0.5f), new(side * 0.29f, 0.03f, 0.46f)], [0.13f, 0.1f, 0.1f], Sides(8), 0.0f, 0.2f);
        // Negative x is the left side in the bone table: 7 and 9 are the left legs, 8 and 10 the
        // right.
        int f = side < 0 ? 7 : 8;
        Take(front, _ => (f, f, 0f), Vector3.Zero, tris);
        var back = new Part();
        back.Tube([new(side * 0.3f, 0.85f, -0.35f), new(side * 0.34f, 0.4f, -0.42f), new(side * 0.33f, 0.03f, -0.34f)], [0.17f, 0.13f, 0.12f], Sides(8), 0.2f, 0.4f);
        int b = side < 0 ? 9 : 10;
        Take(back, _ => (b, b, 0f), Vector3.Zero, tris);
    }

    var positions = new List<float>();
    var normals = new List<float>();
    var uvs = new List<float>();
    var ids = new List<float>();
    var weights = new List<float>();
    foreach ((Vertex v, int bone, int blend, float w) in vertices)
    {
        positions.AddRange([v.Position.X, v.Position.Y, v.Position.Z]);
        normals.AddRange([v.Normal.X, v.Normal.Y, v.Normal.Z]);
        uvs.AddRange([v.Uv.X, v.Uv.Y]);
        ids.AddRange([bone, blend, 0, 0]);
        // The two weights sum to 1. A rigid vertex has w = 0, so its first bone takes everything
        // and its second id has no effect.
        weights.AddRange([1f - w, w, 0, 0]);
    }

    return new JsonObject
    {
        ["vertices"] = Numbers([.. positions]), ["normals"] = Numbers([.. normals]), ["uv"] = Numbers([.. uvs]),
        ["bones"] = Numbers([.. ids]), ["weights"] = Numbers([.. weights]), ["triangles"] = new JsonArray([.. tris.Select(t => (JsonNode)t)]),
    };
}

static (byte R, byte G, byte B, byte A) Opaque((byte R, byte G, byte B) c) => (c.R, c.G, c.B, 255);

// a pale sandy disc whose alpha falls off smoothly to nothing at its rim, with a little grain
static (byte R, byte G, byte B, byte A) Puff(int x, int y)
{
    // Samples pixel centres, which puts the 32 pixels symmetrically between -0.969 and 0.969. The
    // scale of 16 is half the texture's width, so a change of size must change it too.
    float dx = (x + 0.5f) / 16f - 1f;
    float dy = (y + 0.5f) / 16f - 1f;
    float r = MathF.Sqrt(dx * dx + dy * dy);
    float fall = Math.Clamp(1f - r, 0f, 1f);
    // A hash of the position stands in for a random generator, which keeps the image identical
    // between runs. The int product overflows from x = 30 on and wraps, which the hash relies on.
    uint hash = (uint)(x * 73856093) ^ (uint)(y * 19349663);
    hash ^= hash >> 13;
    hash *= 0x5bd1e995;
    float grain = 0.85f + 0.15f * ((hash >> 8) & 255) / 255f;
    // A smoothstep of the falloff, flat at both ends, times a grain of 0.85 to 1. Beyond the
    // radius fall is 0, so the corners are fully transparent.
    float alpha = fall * fall * (3f - 2f * fall) * grain;
    return (232, 214, 176, (byte)(alpha * 255f));
}

// green with darker bands round the body, a pale belly and a few dark spots
static (byte R, byte G, byte B) Skin(int x, int y)
{
    float u = x / 64f;
    float v = y / 64f;
    // Six bands fit round u, a whole number so that the pattern meets itself at the seam between u
    // = 1 and u = 0; the v term slants them.
    float band = 0.5f + 0.5f * MathF.Sin(u * MathF.Tau * 6f + v * 9f);
    Vector3 top = new(0.27f, 0.52f, 0.22f);
    Vector3 dark = new(0.16f, 0.34f, 0.14f);
    Vector3 belly = new(0.74f, 0.72f, 0.45f);
    Vector3 c = Vector3.Lerp(top, dark, band > 0.78f ? 1f : 0f);
    // the belly is where the longitude is near 0.5 (under the body in the layout below)
    float underside = MathF.Max(0f, 1f - MathF.Abs(u - 0.5f) * 5f);
    c = Vector3.Lerp(c, belly, underside);
    uint hash = (uint)(x * 73856093) ^ (uint)(y * 19349663);
    hash ^= hash >> 13;
    hash *= 0x5bd1e995;
    // Six zero bits pick about one pixel in 64; the second test keeps spots off the pale area,
    // leaving them where u is more than 0.16 from 0.5.
    if ((hash & 63) == 0 && underside < 0.2f)
    {
        c *= 0.6f;
    }

    return ((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f));
}

static void WriteObj(string path, (string Material, Part Part)[] parts)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    var text = new StringBuilder("# the demo dinosaur, made by tools/models/dino.cs\n");
    // All vertices are written before any face, so the second loop must walk the parts in the same
    // order and move offset along by each part's count.
    int offset = 0;
    foreach ((string _, Part p) in parts)
    {
        foreach (Vertex v in p.Vertices)
        {
            // OBJ is right-handed: z turns round, and the winding with it
            text.Append(Invariant($"v {v.Position.X:0.####} {v.Position.Y:0.####} {-v.Position.Z:0.####}\n"));
            text.Append(Invariant($"vt {v.Uv.X:0.####} {v.Uv.Y:0.####}\n"));
            text.Append(Invariant($"vn {v.Normal.X:0.####} {v.Normal.Y:0.####} {-v.Normal.Z:0.####}\n"));
        }
    }

    foreach ((string material, Part p) in parts)
    {
        text.Append("usemtl ").Append(material).Append('\n');
        for (int i = 0; i < p.Triangles.Count; i += 3)
        {
            // OBJ counts from 1 across the whole file. In dino.obj the skin has 412 vertices, so
            // the eye's vertex 0 is written as 413. Position, uv and normal come one per vertex,
            // so one number serves for all three.
            int a = p.Triangles[i] + offset + 1;
            int b = p.Triangles[i + 2] + offset + 1;
            int c = p.Triangles[i + 1] + offset + 1;
            text.Append(Invariant($"f {a}/{a}/{a} {b}/{b}/{b} {c}/{c}/{c}\n"));
        }

        offset += p.Count;
    }

    File.WriteAllText(path, text.ToString());
}

// Taking a FormattableString delays the formatting until the culture is fixed; with a plain
// string, a machine whose culture uses decimal commas would write numbers that OBJ readers can't
// parse.
static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

static void WritePng(string path, int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    var raw = new MemoryStream();
    for (int y = 0; y < height; y++)
    {
        // Each PNG row starts with a filter byte; 0 means the bytes follow unfiltered.
        raw.WriteByte(0);
        for (int x = 0; x < width; x++)
        {
            // rows go top first; the texture's v = 0 is the bottom row
            (byte r, byte g, byte b, byte a) = pixel(x, height - 1 - y);
            raw.WriteByte(r);
            raw.WriteByte(g);
            raw.WriteByte(b);
            raw.WriteByte(a);
        }
    }

    var compressed = new MemoryStream();
    // The stream has to be disposed before the compressed bytes are read, since that writes out
    // the last block and the checksum.
    using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
    {
        // The writes left the position at the end, and CopyTo would copy nothing from there.
        raw.Position = 0;
        raw.CopyTo(z);
    }

    using var png = new FileStream(path, FileMode.Create);
    png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
    var header = new byte[13];
    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
    // Eight bits per channel, colour type 6 for RGBA. The last three bytes stay 0: the standard
    // compression and filtering, no interlacing.
    header[8] = 8;
    header[9] = 6;
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", compressed.ToArray());
    Chunk(png, "IEND", []);
}

static void Chunk(Stream s, string type, byte[] data)
{
    Span<byte> number = stackalloc byte[4];
    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
    s.Write(number);
    // The length written above counts the data alone, but the checksum covers the type and the
    // data, so the two are joined first. IEND has no data and still gets a checksum.
    byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
    s.Write(typed);
    System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typed));
    s.Write(number);
}

static uint Crc(byte[] bytes)
{
    // The standard CRC-32, one bit at a time: it starts from all ones, uses the reflected
    // polynomial and is inverted at the end. PNG readers reject or complain about a chunk if any
    // of these differ.
    uint crc = 0xFFFFFFFF;
    foreach (byte b in bytes)
    {
        crc ^= b;
        for (int k = 0; k < 8; k++)
        {
            crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
    }

    return ~crc;
}

/// <summary>
/// A value type, so the copy SkinnedMesh moves by an offset leaves the part's own vertex alone.
/// </summary>
internal readonly record struct Vertex(Vector3 Position, Vector3 Normal, Vector2 Uv);

/// <summary>Vertices and clockwise-fronted triangles of one material's shapes.</summary>
internal sealed class Part
{
    public List<Vertex> Vertices { get; } = [];

    /// <summary>
    /// Three indexes per triangle, counted from this part's first vertex; whoever merges parts has
    /// to shift them.
    /// </summary>
    public List<int> Triangles { get; } = [];

    public int Count => Vertices.Count;

    /// <summary>A sphere squashed to radii, longitude 0..1 mapped to u, latitude to v within [v0, v1].</summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, int slices, int stacks, float v0, float v1)
    {
        // A part can already hold other shapes, so Grid needs to know where this one begins.
        int start = Vertices.Count;
        for (int j = 0; j <= stacks; j++)
        {
            float lat = MathF.PI * j / stacks - MathF.PI / 2f;
            // Runs one step past the last slice: the seam has two vertices in the same place, one
            // with u = 0 and one with u = 1, or the last column would squeeze the whole texture in
            // backwards. With 12 slices and 8 stacks that makes 13 x 9 = 117 vertices.
            for (int i = 0; i <= slices; i++)
            {
                float lon = MathF.Tau * i / slices;
                var unit = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                // Dividing by the radii gives the true normal of a squashed sphere; the unit
                // direction would be right only for equal radii. No radius may be 0.
                Vector3 normal = Vector3.Normalize(unit / radii);
                Vertices.Add(new Vertex(center + unit * radii, normal, new Vector2((float)i / slices, v0 + (v1 - v0) * j / stacks)));
            }
        }

        Grid(start, slices, stacks);
    }

    /// <summary>A tube through points with a radius at each, u round it and v along it within [v0, v1].</summary>
    public void Tube(Vector3[] points, float[] radii, int sides, float v0, float v1)
    {
        int start = Vertices.Count;
        for (int j = 0; j < points.Length; j++)
        {
            // Each ring faces along the segment that leaves it, and the last along the one that
            // arrives. This needs at least two points, and neighbours that differ, or the
            // direction can't be normalised. The ends stay open.
            Vector3 along = Vector3.Normalize(j + 1 < points.Length ? points[j + 1] - points[j] : points[j] - points[j - 1]);
            // Near the vertical a cross product with Y would shrink towards zero, so Z takes over.
            // The two choices start the ring at different angles, so a tube with points on both
            // sides of 0.9 would twist; the neck stays below it (0.74 and 0.87) and the legs
            // above.
            Vector3 side = Vector3.Normalize(Vector3.Cross(MathF.Abs(along.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY, along));
            Vector3 up = Vector3.Cross(along, side);
            for (int i = 0; i <= sides; i++)
            {
                float a = MathF.Tau * i / sides;
                Vector3 normal = side * MathF.Cos(a) + up * MathF.Sin(a);
                Vertices.Add(new Vertex(points[j] + normal * radii[j], normal, new Vector2((float)i / sides, v0 + (v1 - v0) * j / (points.Length - 1))));
            }
        }

        Grid(start, sides, points.Length - 1);
    }

    /// <summary>
    /// Joins rows of vertices into quads of two triangles each. It expects (columns + 1) x (rows +
    /// 1) vertices from start, row by row, with outward normals already set.
    /// </summary>
    private void Grid(int start, int columns, int rows)
    {
        int stride = columns + 1;
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                // With 12 columns the stride is 13, so the cell at row 1, column 2 has a = start +
                // 15, b = start + 16, c = start + 28 and d = start + 29.
                int a = start + j * stride + i;
                int b = a + 1;
                int c = a + stride;
                int d = c + 1;
                // which of the two windings faces out depends on the parametrisation: keep the one whose
                // normal agrees with the surface normal (from the diagonals, which stay apart at a pole)
                Vector3 n = Vector3.Cross(Vertices[c].Position - Vertices[b].Position, Vertices[d].Position - Vertices[a].Position);
                // Two opposite corners' normals are added so that the test follows the middle of a
                // curved cell. Both windings split the quad along b to c; at a pole one of the two
                // triangles has no area and is kept.
                bool keep = Vector3.Dot(n, Vertices[a].Normal + Vertices[d].Normal) >= 0f;
                if (keep)
                {
                    Triangles.AddRange([a, c, b, b, c, d]);
                }
                else
                {
                    Triangles.AddRange([a, b, c, b, d, c]);
                }
            }
        }
    }
}
