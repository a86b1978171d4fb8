// Draws the frames of the demo's hatching egg into content/res/Atlases/Egg/Egg.spritesheet/, which
// tools/Vorn.Build packs with the sprite list Egg.spritesheet.json beside it: the egg rocks, a crack runs
// round it, and the top of the shell lifts off a little dinosaur. Run from the repository root:
//     dotnet run tools/art/egg-sheet.cs
// The output is the same on every run; commit it with the change that made it.
#:project ../Vorn.Build/Vorn.Build.csproj
using System.Numerics;

string root = args.Length > 0 ? args[0] : ".";
string folder = Path.Combine(root, "content", "res", "Atlases", "Egg", "Egg.spritesheet");
Directory.CreateDirectory(folder);

const int width = 64;
const int height = 80;
// rocking angle, length of the crack (0 to 1), lift of the shell's top and rise of the head, per frame
(float Rock, float Crack, float Lift, float Rise)[] frames =
[
    (0f, 0f, 0f, 0f), (-0.12f, 0f, 0f, 0f), (0f, 0f, 0f, 0f), (0.12f, 0f, 0f, 0f),
    (-0.08f, 0.35f, 0f, 0f), (0.08f, 0.7f, 0f, 0f), (-0.05f, 1f, 0f, 0f), (0.05f, 1f, 0f, 0f),
    (0f, 1f, 4f, 0.2f), (0f, 1f, 10f, 0.5f), (0f, 1f, 17f, 0.8f), (0f, 1f, 24f, 1f),
];

for (int f = 0; f < frames.Length; f++)
{
    (float rock, float crack, float lift, float rise) = frames[f];
    Write("egg_" + f.ToString("00", System.Globalization.CultureInfo.InvariantCulture), p => Egg(p, rock, crack, lift, rise));
}

void Write(string name, Func<Vector2, Vector4> shade)
{
    var rgba = new byte[width * height * 4];
    for (int y = 0; y < height; y++)
    {
        for (int x = 0; x < width; x++)
        {
            // sampled at pixel centres, y from the top row
            Vector4 c = Vector4.Clamp(shade(new Vector2(x + 0.5f, y + 0.5f)), Vector4.Zero, Vector4.One);
            int i = (y * width + x) * 4;
            rgba[i] = (byte)MathF.Round(c.X * 255f);
            rgba[i + 1] = (byte)MathF.Round(c.Y * 255f);
            rgba[i + 2] = (byte)MathF.Round(c.Z * 255f);
            rgba[i + 3] = (byte)MathF.Round(c.W * 255f);
        }
    }

    File.WriteAllBytes(Path.Combine(folder, name + ".png"), Vorn.Engine.Assets.PngEncoder.Encode(rgba, width, height, alpha: true));
}

// one frame: the head behind the lower shell, the lifted top over both
static Vector4 Egg(Vector2 p, float rock, float crack, float lift, float rise)
{
    // the egg sits in the lower part of the frame, leaving room above for the lifted shell
    p.Y -= 16f;

    // the egg rocks about the middle of its base
    Vector2 pivot = new(32f, 60f);
    Vector2 q = Rotate(p - pivot, -rock) + pivot;
    Vector4 c = Vector4.Zero;
    if (rise > 0f)
    {
        c = Over(c, Head(p + new Vector2(0f, 18f * rise)));
    }

    float shell = Shell(q);
    float below = q.Y - CrackLine(q.X);
    c = Over(c, ShellColour(q, lift > 0f ? MathF.Max(shell, -below) : shell));
    if (lift > 0f)
    {
        // the top, lifted and tipped to the side
        Vector2 t = Rotate(q - new Vector2(32f + (lift * 0.3f), 37f - lift), -lift * 0.025f) + new Vector2(32f, 37f);
        c = Over(c, ShellColour(t, MathF.Max(Shell(t), t.Y - CrackLine(t.X))));
    }
    else if (crack > 0f)
    {
        float reach = 15f + (34f * crack);
        float line = MathF.Abs(below) - 1.1f;
        c = Vector4.Lerp(c, new Vector4(0.3f, 0.2f, 0.12f, 1f), Coverage(MathF.Max(line, q.X - reach)) * Coverage(shell + 1.5f));
    }

    return c;
}

// an egg: narrower above
static float Shell(Vector2 p)
{
    Vector2 q = (p - new Vector2(32f, 40f)) / new Vector2(17f, 21f);
    q.X *= 1f + MathF.Max(0f, -q.Y) * 0.2f;
    return (q.Length() - 1f) * 17f;
}

// the crack's zigzag across the egg
static float CrackLine(float x) => 37f + (3f * (MathF.Abs(((x - 15f) / 5.7f % 2f) - 1f) * 2f - 1f));

static Vector4 ShellColour(Vector2 p, float distance)
{
    Vector4 shell = Vector4.Lerp(new(0.98f, 0.95f, 0.84f, 1f), new(0.86f, 0.8f, 0.64f, 1f), Math.Clamp((p.X - 20f) / 30f, 0f, 1f));
    foreach (Vector2 spot in new Vector2[] { new(26f, 29f), new(38f, 33f), new(27f, 46f), new(39f, 51f), new(33f, 23f) })
    {
        shell = Vector4.Lerp(shell, new Vector4(0.56f, 0.66f, 0.36f, 1f), Coverage(Vector2.Distance(p, spot) - 2.6f));
    }

    return Layered(distance, 1.6f, shell, new Vector4(0.42f, 0.33f, 0.2f, 1f));
}

// a little green head with an eye and a smile
static Vector4 Head(Vector2 p)
{
    float head = Vector2.Distance(p, new Vector2(32f, 36f)) - 12f;
    float snout = Vector2.Distance(p, new Vector2(40f, 39f)) - 7f;
    Vector4 c = Layered(MathF.Min(head, snout), 1.4f, new Vector4(0.45f, 0.78f, 0.35f, 1f), new Vector4(0.16f, 0.38f, 0.14f, 1f));
    c = Vector4.Lerp(c, new Vector4(0.08f, 0.1f, 0.08f, 1f), Coverage(Vector2.Distance(p, new Vector2(36f, 32f)) - 2f));
    c = Vector4.Lerp(c, Vector4.One, Coverage(Vector2.Distance(p, new Vector2(36.7f, 31.3f)) - 0.7f));
    return c;
}

static Vector2 Rotate(Vector2 v, float angle) =>
    new(v.X * MathF.Cos(angle) - v.Y * MathF.Sin(angle), v.X * MathF.Sin(angle) + v.Y * MathF.Cos(angle));

static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

// a fill with an outline of the given width just inside the edge
static Vector4 Layered(float distance, float outline, Vector4 fill, Vector4 edge)
{
    Vector4 c = Vector4.Lerp(edge, fill, Coverage(distance + outline));
    return c with { W = c.W * Coverage(distance) };
}

// straight alpha: src over dst
static Vector4 Over(Vector4 dst, Vector4 src)
{
    float a = src.W + (dst.W * (1f - src.W));
    if (a <= 0f)
    {
        return Vector4.Zero;
    }

    Vector3 rgb = ((new Vector3(src.X, src.Y, src.Z) * src.W) + (new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - src.W))) / a;
    return new Vector4(rgb, a);
}
