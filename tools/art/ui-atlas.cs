// Draws the pictures of the demo's widget-kit atlas into content/res/Atlases/Demo/Demo.uiatlas/, which
// tools/Vorn.Build packs with the sprite list Demo.uiatlas.json beside it, the portrait mask texture
// content/res/Textures/UI/portrait_mask.png, and the crest of the atlas that only the content host has,
// content/res/Extras_web/Crest.uiatlas/; then the system windows' atlas into
// content/res/Atlases/Windows/Windows.uiatlas/, the loading skins' backdrops under content/res/Loading/ and
// the update notice's banner content/res/Textures/UI/update_banner.png. Run from the repository root:
//     dotnet run tools/art/ui-atlas.cs
// The output is the same on every run; commit it with the change that made it.
#:project ../Vorn.Build/Vorn.Build.csproj
using System.Numerics;
using Vorn.Build;

string root = args.Length > 0 ? args[0] : ".";
string folder = Path.Combine(root, "content", "res", "Atlases", "Demo", "Demo.uiatlas");
Directory.CreateDirectory(folder);

var rim = new Vector4(0.92f, 0.78f, 0.47f, 1f);
Write("panel_bg", 48, 48, p => Layered(RoundedBox(p, 48, 48, 14), 3f, new Vector4(0.12f, 0.15f, 0.2f, 0.86f), rim));
Write("header", 32, 32, p => Fill(RoundedBox(p, 32, 32, 8), Vector4.Lerp(new(0.95f, 0.64f, 0.24f, 1f), new(0.78f, 0.42f, 0.16f, 1f), p.Y / 32f)));
Write("bar_bg", 32, 20, p => Layered(RoundedBox(p, 32, 20, 9), 2f, new Vector4(0.07f, 0.09f, 0.12f, 0.92f), new Vector4(0.36f, 0.4f, 0.46f, 1f)));
Write("bar_fill", 256, 20, p =>
{
    Vector4 c = Vector4.Lerp(new(0.62f, 0.92f, 0.45f, 1f), new(0.22f, 0.64f, 0.24f, 1f), p.Y / 20f);
    // a pale line along the top gives the bar some depth
    c = Vector4.Lerp(c, new Vector4(0.9f, 1f, 0.85f, 1f), MathF.Max(0f, 1f - MathF.Abs(p.Y - 5f) / 1.5f) * 0.6f);
    return Fill(RoundedBox(p, 256, 20, 9), c);
});
Write("ring", 64, 64, p =>
{
    float d = Vector2.Distance(p, new Vector2(32f, 32f));
    return Fill(MathF.Max(d - 30.5f, 21.5f - d), Vector4.One);
});
Write("row", 24, 24, p => Layered(RoundedBox(p, 24, 24, 6), 1.5f, new Vector4(1f, 1f, 1f, 0.16f), new Vector4(1f, 1f, 1f, 0.42f)));
Write("white", 4, 4, _ => Vector4.One);
Write("icon_egg", 48, 48, p =>
{
    Vector2 q = (p - new Vector2(24f, 25f)) / new Vector2(13f, 17f);
    // narrower at the top, as eggs are
    q.X *= 1f + MathF.Max(0f, -q.Y) * 0.18f;
    float d = (q.Length() - 1f) * 13f;
    Vector4 shell = new(0.97f, 0.93f, 0.8f, 1f);
    foreach (Vector2 spot in new Vector2[] { new(19f, 18f), new(28f, 24f), new(21f, 31f), new(29f, 35f) })
    {
        shell = Vector4.Lerp(shell, new Vector4(0.62f, 0.45f, 0.3f, 1f), Coverage(Vector2.Distance(p, spot) - 2.2f));
    }

    return Layered(d, 1.5f, shell, new Vector4(0.45f, 0.34f, 0.22f, 1f));
});
Write("icon_leaf", 48, 48, p =>
{
    // two arcs meeting at the tips, tilted; the vein runs between the tips
    Vector2 q = Rotate(p - new Vector2(24f, 24f), 0.7f);
    float d = MathF.Max(Vector2.Distance(q, new Vector2(0f, 14f)) - 20f, Vector2.Distance(q, new Vector2(0f, -14f)) - 20f);
    Vector4 leaf = Vector4.Lerp(new(0.45f, 0.8f, 0.3f, 1f), new(0.2f, 0.55f, 0.2f, 1f), (q.Y + 6f) / 12f);
    leaf = Vector4.Lerp(leaf, new Vector4(0.78f, 0.95f, 0.55f, 1f), Coverage(MathF.Abs(q.Y) - 0.8f) * (MathF.Abs(q.X) < 13f ? 1f : 0f));
    return Layered(d, 1.2f, leaf, new Vector4(0.12f, 0.35f, 0.12f, 1f));
});
Write("icon_bone", 48, 48, p =>
{
    Vector2 q = Rotate(p - new Vector2(24f, 24f), -0.6f);
    float shaft = RoundedBox(new Vector2(q.X + 11f, q.Y + 3.5f), 22f, 7f, 3f);
    float knobs = float.MaxValue;
    foreach (Vector2 k in new Vector2[] { new(-13f, -4f), new(-13f, 4f), new(13f, -4f), new(13f, 4f) })
    {
        knobs = MathF.Min(knobs, Vector2.Distance(q, k) - 5f);
    }

    return Layered(MathF.Min(shaft, knobs), 1.3f, new Vector4(0.96f, 0.94f, 0.88f, 1f), new Vector4(0.55f, 0.5f, 0.42f, 1f));
});
// the portrait's stencil mask is a texture of its own: an atlas sprite draws with its atlas's shader
Write("portrait_mask", 64, 64, p => Fill(Vector2.Distance(p, new Vector2(32f, 32f)) - 30f, Vector4.One), Path.Combine(root, "content", "res", "Textures", "UI"));
// a shield in the header's gold with a three-toed footprint: the demo sets it on the screen from the web bundle
Write("crest", 48, 48, p =>
{
    // a box above, narrowing to a point below
    Vector2 q = p - new Vector2(24f, 22f);
    float sides = MathF.Abs(q.X) - 17f + MathF.Max(0f, q.Y - 2f) * 0.75f;
    float shield = MathF.Max(sides, MathF.Max(-q.Y - 18f, q.Y - 22f));
    Vector4 fill = Vector4.Lerp(new(0.32f, 0.62f, 0.3f, 1f), new(0.18f, 0.42f, 0.2f, 1f), p.Y / 48f);
    float print = Vector2.Distance(p, new Vector2(24f, 26f)) - 4.5f;
    foreach ((float x, float y) in new[] { (17f, 17f), (24f, 14f), (31f, 17f) })
    {
        print = MathF.Min(print, Vector2.Distance(p, new Vector2(x, y)) - 2.6f);
    }

    fill = Vector4.Lerp(fill, new Vector4(0.96f, 0.9f, 0.72f, 1f), Coverage(print));
    return Layered(shield, 2.5f, fill, new Vector4(0.95f, 0.72f, 0.3f, 1f));
}, Path.Combine(root, "content", "res", "Extras_web", "Crest.uiatlas"));
Console.WriteLine("wrote the demo atlas pictures to " + folder);

// the shared atlas whose white sprite HTML texts fill their rules with
Write("bg_white", 4, 4, _ => Vector4.One, Path.Combine(root, "content", "res", "Atlases", "CommonUI", "CommonUI.uiatlas"));

// the system windows: panels, title bar, buttons, the loading bar, the logo and the login providers' icons
string windows = Path.Combine(root, "content", "res", "Atlases", "Windows", "Windows.uiatlas");
var sand = new Vector4(0.93f, 0.8f, 0.55f, 1f);
Write("win_bg", 48, 48, p => Layered(RoundedBox(p, 48, 48, 14), 3f, new Vector4(0.1f, 0.16f, 0.18f, 0.95f), sand), windows);
Write("win_title", 32, 32, p => Fill(RoundedBox(p, 32, 32, 8), Vector4.Lerp(new(0.36f, 0.62f, 0.46f, 1f), new(0.2f, 0.42f, 0.32f, 1f), p.Y / 32f)), windows);
Write("btn_yes", 48, 48, p => Layered(RoundedBox(p, 48, 48, 12), 2f, Vector4.Lerp(new(0.98f, 0.7f, 0.27f, 1f), new(0.85f, 0.45f, 0.15f, 1f), p.Y / 48f), new(0.45f, 0.24f, 0.08f, 1f)), windows);
Write("btn_no", 48, 48, p => Layered(RoundedBox(p, 48, 48, 12), 2f, Vector4.Lerp(new(0.55f, 0.6f, 0.66f, 1f), new(0.35f, 0.39f, 0.45f, 1f), p.Y / 48f), new(0.16f, 0.18f, 0.22f, 1f)), windows);
Write("btn_close", 40, 40, p =>
{
    Vector2 q = p - new Vector2(20f, 20f);
    float cross = MathF.Min(MathF.Abs(q.X - q.Y), MathF.Abs(q.X + q.Y)) / MathF.Sqrt(2f) - 2.2f;
    Vector4 disc = Layered(Vector2.Distance(p, new Vector2(20f, 20f)) - 18.5f, 2f, new Vector4(0.62f, 0.2f, 0.16f, 1f), sand);
    return Vector4.Lerp(disc, new Vector4(1f, 0.95f, 0.88f, disc.W), Coverage(MathF.Max(cross, q.Length() - 10f)));
}, windows);
Write("mask", 4, 4, _ => Vector4.One, windows);
Write("load_bar_bg", 32, 24, p => Layered(RoundedBox(p, 32, 24, 11), 2f, new Vector4(0.05f, 0.07f, 0.08f, 0.9f), sand), windows);
Write("load_bar_fill", 256, 24, p => Fill(RoundedBox(p, 256, 24, 11), Vector4.Lerp(new(1f, 0.84f, 0.4f, 1f), new(0.9f, 0.5f, 0.16f, 1f), p.Y / 24f)), windows);
Write("night_bar_fill", 256, 24, p => Fill(RoundedBox(p, 256, 24, 11), Vector4.Lerp(new(0.55f, 0.8f, 1f, 1f), new(0.25f, 0.42f, 0.85f, 1f), p.Y / 24f)), windows);
Write("logo", 128, 128, p => Footprint(p, sand, new Vector4(0.42f, 0.3f, 0.16f, 1f)), windows);
Write("night_logo", 128, 128, p => Layered(Vector2.Distance(p, new Vector2(64f, 64f)) - 50f, 4f,
    Vector4.Lerp(new(0.9f, 0.93f, 1f, 1f), new(0.62f, 0.7f, 0.9f, 1f), Coverage(Vector2.Distance(p, new Vector2(84f, 50f)) - 40f)), new(0.3f, 0.36f, 0.6f, 1f)), windows);
Write("google_icon", 64, 64, p =>
{
    // a white disc with a ring of four colours
    Vector2 q = p - new Vector2(32f, 32f);
    float angle = MathF.Atan2(q.Y, q.X);
    Vector4 ring = angle < -MathF.PI / 2 ? new(0.26f, 0.52f, 0.96f, 1f) : angle < 0 ? new(0.2f, 0.66f, 0.33f, 1f) : angle < MathF.PI / 2 ? new(0.98f, 0.74f, 0.02f, 1f) : new(0.92f, 0.26f, 0.21f, 1f);
    float r = q.Length();
    return Vector4.Lerp(Fill(r - 30f, Vector4.One), ring, Coverage(MathF.Abs(r - 16f) - 5f));
}, windows);
// a lower-case f: the stem, its arm over the top to the right, the crossbar
Write("facebook", 64, 64, p => Letter(p, new(0.23f, 0.35f, 0.6f, 1f), MathF.Min(RoundedBox(p - new Vector2(25f, 16f), 9, 38, 2),
    MathF.Min(RoundedBox(p - new Vector2(25f, 11f), 17, 9, 4), RoundedBox(p - new Vector2(19f, 27f), 21, 7, 2)))), windows);
// an envelope with its flap, for signing in by mail
Write("mail", 64, 64, p => Letter(p, new(0.16f, 0.56f, 0.6f, 1f), MathF.Min(MathF.Abs(RoundedBox(p - new Vector2(14f, 19f), 36, 26, 3)) - 1.6f,
    MathF.Min(Segment(p, new(16f, 21f), new(32f, 34f)), Segment(p, new(32f, 34f), new(48f, 21f))) - 1.8f)), windows);
// a handset with its screen and button, for signing in by phone number
Write("phone", 64, 64, p => Letter(p, new(0.36f, 0.3f, 0.62f, 1f), MathF.Min(MathF.Abs(RoundedBox(p - new Vector2(21f, 12f), 22, 40, 5)) - 1.8f,
    Vector2.Distance(p, new Vector2(32f, 45f)) - 2.4f)), windows);
Write("line", 64, 64, p => Letter(p, new(0.0f, 0.73f, 0.0f, 1f), MathF.Min(RoundedBox(p - new Vector2(14f, 18f), 36, 24, 10), Vector2.Distance(p, new Vector2(24f, 44f)) - 4f)), windows);
Write("twitter", 64, 64, p => Letter(p, new(0.11f, 0.63f, 0.95f, 1f), MathF.Max(Vector2.Distance(p, new Vector2(32f, 32f)) - 14f, -(Vector2.Distance(p, new Vector2(40f, 26f)) - 8f))), windows);
Write("vk", 64, 64, p => Letter(p, new(0.3f, 0.46f, 0.64f, 1f), MathF.Min(Segment(p, new(20f, 20f), new(32f, 44f)), Segment(p, new(32f, 44f), new(44f, 20f))) - 3.5f), windows);
Write("apple", 64, 64, p => Letter(p, new(0.1f, 0.1f, 0.1f, 1f), MathF.Min(Vector2.Distance(p, new Vector2(32f, 36f)) - 13f, Vector2.Distance(p, new Vector2(36f, 18f)) - 4f)), windows);
Write("game_center", 64, 64, p =>
{
    Vector4 c = Fill(Vector2.Distance(p, new Vector2(32f, 32f)) - 30f, Vector4.One);
    foreach ((Vector2 at, Vector4 colour) in new (Vector2, Vector4)[] { (new(24f, 24f), new(0.95f, 0.3f, 0.6f, 1f)), (new(40f, 24f), new(0.3f, 0.6f, 0.95f, 1f)), (new(32f, 40f), new(0.4f, 0.85f, 0.35f, 1f)) })
    {
        c = Vector4.Lerp(c, colour, Coverage(Vector2.Distance(p, at) - 9f));
    }

    return c;
}, windows);
Console.WriteLine("wrote the system windows' atlas pictures to " + windows);

// the loading skins' backdrops (drawn small, shown at 1280 x 720) and the update notice's banner
Write("backdrop", 640, 360, p => Landscape(p, 640, 360, new(0.98f, 0.76f, 0.5f, 1f), new(0.45f, 0.62f, 0.86f, 1f), new(1f, 0.9f, 0.6f, 1f)),
    Path.Combine(root, "content", "res", "Loading", "AssetEN"));
Write("backdrop", 640, 360, p => Landscape(p, 640, 360, new(0.2f, 0.24f, 0.46f, 1f), new(0.03f, 0.05f, 0.14f, 1f), new(0.85f, 0.88f, 1f, 1f)),
    Path.Combine(root, "content", "res", "Loading", "AssetNight"));
Write("update_banner", 480, 160, p => Landscape(p, 480, 160, new(0.62f, 0.86f, 0.7f, 1f), new(0.3f, 0.62f, 0.8f, 1f), new(1f, 0.96f, 0.7f, 1f)),
    Path.Combine(root, "content", "res", "Textures", "UI"));
Console.WriteLine("wrote the loading backdrops and the update banner");

void Write(string name, int width, int height, Func<Vector2, Vector4> shade, string? into = null)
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

    Directory.CreateDirectory(into ?? folder);
    File.WriteAllBytes(Path.Combine(into ?? folder, name + ".png"), Vorn.Engine.Assets.PngEncoder.Encode(rgba, width, height, alpha: true));
}

// the signed distance (negative inside) of a box with rounded corners filling a width x height picture
static float RoundedBox(Vector2 p, float width, float height, float radius)
{
    Vector2 half = new(width / 2f, height / 2f);
    Vector2 q = Vector2.Abs(p - half) - half + new Vector2(radius + 0.5f);
    return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
}

// a provider icon: a disc of its colour with a white mark of the given distance
static Vector4 Letter(Vector2 p, Vector4 colour, float mark)
{
    float disc = Vector2.Distance(p, new Vector2(32f, 32f)) - 30f;
    return Vector4.Lerp(Fill(disc, colour), new Vector4(1f, 1f, 1f, Coverage(disc)), Coverage(mark));
}

// the distance of p from the segment a-b
static float Segment(Vector2 p, Vector2 a, Vector2 b)
{
    Vector2 ab = b - a;
    float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
    return Vector2.Distance(p, a + (ab * t));
}

// a dinosaur's footprint: a pad and three toes
static Vector4 Footprint(Vector2 p, Vector4 fill, Vector4 edge)
{
    float pad = (Vector2.Distance(p, new Vector2(64f, 84f)) - 24f) * 0.9f;
    float toes = float.MaxValue;
    foreach (Vector2 tip in new Vector2[] { new(34f, 30f), new(64f, 18f), new(94f, 30f) })
    {
        toes = MathF.Min(toes, Segment(p, new Vector2(64f, 76f), tip) - 10f);
    }

    return Layered(MathF.Min(pad, toes), 3f, fill, edge);
}

// sky from the top to the horizon, a low sun, and two rows of hills
static Vector4 Landscape(Vector2 p, float width, float height, Vector4 horizon, Vector4 top, Vector4 sun)
{
    float y = p.Y / height;
    Vector4 c = Vector4.Lerp(top, horizon, MathF.Pow(y, 1.6f));
    c = Vector4.Lerp(c, sun, Coverage(Vector2.Distance(p, new Vector2(width * 0.7f, height * 0.55f)) - (height * 0.12f)));
    float far = height * (0.68f + (0.05f * MathF.Sin(p.X / width * 9f)));
    float near = height * (0.8f + (0.06f * MathF.Sin((p.X / width * 5f) + 1.3f)));
    c = Vector4.Lerp(c, Vector4.Lerp(horizon, new Vector4(0.2f, 0.3f, 0.25f, 1f), 0.6f), Coverage(far - p.Y));
    c = Vector4.Lerp(c, new Vector4(0.12f, 0.2f, 0.14f, 1f), Coverage(near - p.Y));
    return c with { W = 1f };
}

static Vector2 Rotate(Vector2 v, float angle) =>
    new(v.X * MathF.Cos(angle) - v.Y * MathF.Sin(angle), v.X * MathF.Sin(angle) + v.Y * MathF.Cos(angle));

static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

static Vector4 Fill(float distance, Vector4 color) => color with { W = color.W * Coverage(distance) };

// a fill with an outline of the given width just inside the edge
static Vector4 Layered(float distance, float outline, Vector4 fill, Vector4 edge)
{
    Vector4 c = Vector4.Lerp(edge, fill, Coverage(distance + outline));
    return c with { W = c.W * Coverage(distance) };
}
