// Draws the frames of the demo's video clip, an egg rocking in its nest at dusk until it cracks, and writes
// them to standard output as raw RGB24 (width x height x 3 bytes a frame, top row first) for an encoder.
// Usage: dotnet run tools/video/hatch-frames.cs WIDTH HEIGHT FRAMES
// The same arguments give the same bytes on every run.
int width = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 640;
int height = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 360;
int frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 72;
if (width < 16 || height < 16 || width > 4096 || height > 4096 || frames < 1 || frames > 10000)
{
    Console.Error.WriteLine("usage: hatch-frames WIDTH HEIGHT FRAMES (16..4096, 1..10000)");
    return 2;
}

using Stream output = Console.OpenStandardOutput();
byte[] pixels = new byte[width * height * 3];
for (int f = 0; f < frames; f++)
{
    float t = frames == 1 ? 0f : f / (float)(frames - 1);
    Draw(pixels, width, height, t, f);
    output.Write(pixels);
}

return 0;

static void Draw(byte[] p, int w, int h, float t, int frame)
{
    float cx = w * 0.5f, groundY = h * 0.78f;
    float eggH = h * 0.36f, eggW = eggH * 0.74f;

    // the egg rocks faster as it hatches, then cracks in the last third
    float rock = MathF.Sin(t * MathF.PI * (6f + (t * 10f))) * 0.22f * t;
    float crack = Math.Clamp((t - 0.66f) * 3f, 0f, 1f);
    float cos = MathF.Cos(rock), sin = MathF.Sin(rock);
    float pivotY = groundY;
    for (int y = 0; y < h; y++)
    {
        float sky = y / (float)h;
        for (int x = 0; x < w; x++)
        {
            // dusk sky from violet to orange, a darker ground with a nest of twigs
            float r = 0.35f + (0.6f * sky), g = 0.2f + (0.35f * sky), b = 0.45f - (0.25f * sky);
            if (y > groundY)
            {
                r = 0.28f; g = 0.2f; b = 0.12f;
            }

            float nx = (x - cx) / (w * 0.3f), ny = (y - groundY) / (h * 0.08f);
            if ((nx * nx) + (ny * ny) < 1f && ((x * 7) + (y * 3) + frame) % 11 < 6)
            {
                r = 0.55f; g = 0.38f; b = 0.18f;
            }

            // the egg, turned about its base
            float dx = x - cx, dy = y - pivotY;
            float ex = (dx * cos) + (dy * sin), ey = (-dx * sin) + (dy * cos) + (eggH * 0.5f);
            float ellipse = ((ex / (eggW * 0.5f)) * (ex / (eggW * 0.5f))) + ((ey / (eggH * 0.5f)) * (ey / (eggH * 0.5f)) * (ey < 0 ? 0.85f : 1f));
            if (ellipse < 1f)
            {
                float shade = 0.75f + (0.25f * (1f - ellipse));
                r = 0.93f * shade; g = 0.9f * shade; b = 0.78f * shade;
                if (((int)(ex * 0.08f) + (int)(ey * 0.1f)) % 5 == 0 && ellipse < 0.8f)
                {
                    r *= 0.8f; g *= 0.85f; b *= 0.6f; // speckles
                }

                float zig = MathF.Abs(((ex / (eggW * 0.1f)) % 2f) - 1f) * eggH * 0.05f;
                if (crack > 0f && MathF.Abs(ey + (eggH * 0.05f) - zig) < 2.5f && MathF.Abs(ex) < eggW * 0.5f * crack)
                {
                    r = 0.2f; g = 0.15f; b = 0.1f;
                }
            }

            int i = ((y * w) + x) * 3;
            p[i] = (byte)Math.Clamp(r * 255f, 0f, 255f);
            p[i + 1] = (byte)Math.Clamp(g * 255f, 0f, 255f);
            p[i + 2] = (byte)Math.Clamp(b * 255f, 0f, 255f);
        }
    }
}
