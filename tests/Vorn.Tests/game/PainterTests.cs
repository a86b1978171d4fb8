/*
 * Checks a finger-painting canvas: how screen positions map to it, which pixels a stroke blackens,
 * and how it is saved and loaded. NewBrush prepares a painter whose Init brings the texture to 540
 * x 780 and reads an earlier save if there is one. Tests then paint through DrawTex or injected
 * touches and compare the brush's running blackCount with the pixels themselves. The resource
 * fixture has to exist before the brush, because its data folder holds the saved file.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.Game;
using Vorn.Tests.Resources.Support;
using Vorn.Tests.Script;

namespace Vorn.Tests.Game;

public class PainterTests
{
    private const int Width = 540, Height = 780;
    private const float Canvas = Width * Height;

    /// <summary>
    /// The screen size and the texture are set before Init, which relies on both. Calling this
    /// again in the same test gives a second painter that picks up whatever the first one saved.
    /// </summary>
    private static Brush NewBrush(ScriptFixture f, float maxPercent = 1f)
    {
        f.Engine.Screen.SetSize(1080, 1560);
        Brush brush = new GameObject("painter").AddComponent<Brush>();
        brush.tex = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        brush.maxPercent = maxPercent;
        brush.Init();
        return brush;
    }

    /// <summary>
    /// Counts black pixels from the texture itself, as an independent check on the brush's own
    /// counter.
    /// </summary>
    private static int Dark(Texture2D tex) => tex.GetPixels32().Count(c => c.R < 128);

    /// <summary>
    /// A 1080 x 1560 screen is twice the canvas, and y is shifted by 54 first: (540, 834) gives 540
    /// / 2 = 270 and (834 - 54) / 2 = 390. Positions outside the screen, such as y = 1614, are
    /// mapped by the same rule.
    /// </summary>
    [Theory]
    [InlineData(540f, 834f, 270f, 390f)]
    [InlineData(0f, 54f, 0f, 0f)]
    [InlineData(1080f, 1614f, 540f, 780f)]
    public void Screen_positions_map_to_the_canvas_through_the_reference_layout(float sx, float sy, float cx, float cy)
    {
        using ScriptFixture f = new();
        using ResourceFixture res = new();
        Brush brush = NewBrush(f);
        Assert.Equal(new Vector2(cx, cy), brush.FixPosition(new Vector2(sx, sy)));
    }

    [Fact]
    public void A_tap_paints_a_disc_of_the_radius_and_painting_it_again_adds_nothing()
    {
        using ScriptFixture f = new();
        using ResourceFixture res = new();
        Brush brush = NewBrush(f);
        Assert.Equal((Width, Height), (brush.tex!.Width, brush.tex.Height));
        Assert.Equal(0f, brush.GetPercent());

        var at = new Vector3(100f, 200f, 0f);
        brush.DrawTex(at, at);
        int disc = Dark(brush.tex);
        // the pixels strictly within 18 of the centre
        int expected = 0;
        // Offsets run from -18 to 17. Leaving out +18 loses nothing, as a pixel exactly 18 away
        // fails the strict comparison.
        for (int y = 182; y < 218; y++)
        {
            for (int x = 82; x < 118; x++)
            {
                expected += ((x - 100f) * (x - 100f)) + ((y - 200f) * (y - 200f)) < 18f * 18f ? 1 : 0;
            }
        }

        Assert.Equal(expected, disc);
        Assert.Equal(expected, brush.blackCount);
        // The percentage is a fraction of the canvas, not a value up to 100: a disc of about 1,000
        // pixels out of 421,200 is roughly 0.0024.
        Assert.Equal(expected / Canvas, brush.GetPercent(), 1e-6f);
        brush.DrawTex(at, at);
        // The counter grows by newly blackened pixels alone, so going over the same disc leaves it
        // unchanged.
        Assert.Equal(expected, brush.blackCount);
    }

    [Fact]
    public void A_stroke_covers_its_capsule_and_the_limit_stops_painting()
    {
        using ScriptFixture f = new();
        using ResourceFixture res = new();
        Brush brush = NewBrush(f);
        // The stroke runs from right to left, so the code has to cope with an end that lies before
        // its start.
        brush.DrawTex(new Vector3(300f, 100f, 0f), new Vector3(100f, 100f, 0f));
        // a 200 x 36 band with two half discs: about 200 * 35 + a disc
        Assert.InRange(brush.blackCount, (200 * 35) + 950, (200 * 37) + 1100);
        Assert.Equal(brush.blackCount, Dark(brush.tex!));

        // With a limit of 0 the empty canvas has already reached it, so the very first stroke is
        // refused.
        Brush capped = NewBrush(f, maxPercent: 0f);
        capped.DrawTex(new Vector3(300f, 100f, 0f), new Vector3(100f, 100f, 0f));
        Assert.Equal(0, capped.blackCount);
    }

    [Fact]
    public void Touches_paint_strokes_and_a_lifted_finger_starts_a_new_one()
    {
        using ScriptFixture f = new();
        using ResourceFixture res = new();
        Brush brush = NewBrush(f);
        f.Frame(0.02);
        // Each touch gets a frame of its own, so the brush sees the phases one by one. Screen
        // (200, 254) is canvas (100, 100), and (400, 254) is (200, 100).
        f.Engine.Input.InjectTouch(1, TouchPhase.Began, new Vector2(200f, 254f));
        f.Frame(0.02);
        f.Engine.Input.InjectTouch(1, TouchPhase.Moved, new Vector2(400f, 254f));
        f.Frame(0.02);
        f.Engine.Input.InjectTouch(1, TouchPhase.Ended, new Vector2(400f, 254f));
        f.Frame(0.02);
        Assert.True(brush.drawOver);
        int stroke = brush.blackCount;
        // canvas (100, 100) to (200, 100): the band between the taps is painted
        Assert.Equal(0, brush.tex!.GetPixel32(150, 100).R);
        f.Engine.Input.InjectTouch(1, TouchPhase.Began, new Vector2(200f, 854f));
        f.Frame(0.02);
        Assert.True(brush.blackCount > stroke);
        // The new touch lands on canvas (100, 400). Had it been joined to the old end at (200,
        // 100), the line would pass through its midpoint (150, 250), which must still be white.
        Assert.Equal(255, brush.tex.GetPixel32(150, 250).R);
    }

    [Fact]
    public void The_canvas_is_saved_and_read_back_and_clearing_forgets_the_old_strokes()
    {
        using ScriptFixture f = new();
        using ResourceFixture res = new();
        Brush brush = NewBrush(f);
        brush.DrawTex(new Vector3(50f, 60f, 0f), new Vector3(250f, 400f, 0f));
        int painted = brush.blackCount;
        brush.Save();
        string file = Path.Combine(res.DataFolder, "Tmp", "tex_brush");
        // The file is a header followed by four bytes per pixel, with nothing after them.
        Assert.Equal(BrushCanvasFile.HeaderSize + (Width * Height * 4), new FileInfo(file).Length);

        Brush again = NewBrush(f);
        // The count is not carried over from the first brush; the second has to get it from the
        // saved canvas.
        Assert.Equal(painted, again.blackCount);
        Assert.Equal(brush.tex!.GetPixels32(), again.tex!.GetPixels32());

        again.Clear();
        again.DrawTex(new Vector3(10f, 10f, 0f), new Vector3(10f, 10f, 0f));
        Assert.Equal(again.blackCount, Dark(again.tex));
        // The old stroke was about 394 long and 36 wide, some 14,000 pixels, so a count under
        // 1,100 proves that it is gone. The disc at (10, 10) is also cut off by the canvas edges.
        Assert.True(again.blackCount < 1100);
    }

    [Fact]
    public void A_canvas_set_after_start_is_never_prepared()
    {
        using ScriptFixture f = new();
        using ResourceFixture res = new();
        // NewBrush is not used here because it sets the texture before Init. The first Init runs
        // without one and still marks the brush as initialised, so the second does no work and
        // strokes leave the count at 0.
        Brush brush = new GameObject("painter").AddComponent<Brush>();
        brush.Init();
        brush.tex = new Texture2D(4, 4);
        brush.Init();
        brush.DrawTex(Vector3.Zero, Vector3.Zero);
        Assert.Equal((4, 4), (brush.tex.Width, brush.tex.Height));
        Assert.True(brush.inited);
        Assert.Equal(0, brush.blackCount);
    }

    [Fact]
    public void Damaged_canvas_files_are_refused_and_the_canvas_starts_white()
    {
        using ScriptFixture f = new();
        using ResourceFixture res = new();
        Brush brush = NewBrush(f);
        brush.DrawTex(new Vector3(100f, 100f, 0f), new Vector3(100f, 100f, 0f));
        brush.Save();
        string file = Path.Combine(res.DataFolder, "Tmp", "tex_brush");
        byte[] good = File.ReadAllBytes(file);
        // The fixed seed makes a failing round repeatable.
        var random = new Random(4021);
        for (int round = 0; round < 40; round++)
        {
            byte[] bad = (byte[])good.Clone();
            switch (round % 4)
            {
                // Adding 1 to a draw of 0..254 keeps the xor value from being 0, so the byte is
                // certain to change.
                case 0: bad[random.Next(BrushCanvasFile.HeaderSize)] ^= (byte)(1 + random.Next(255)); break;
                // The new length lies between 0 and one below the full size, so an empty file can
                // occur too.
                case 1: Array.Resize(ref bad, random.Next(bad.Length)); break;
                case 2: Array.Resize(ref bad, bad.Length + 1 + random.Next(64)); break;
                default: bad[random.Next(bad.Length)] ^= (byte)(1 + random.Next(255)); break;
            }

            File.WriteAllBytes(file, bad);
            Brush loaded = NewBrush(f);
            Color32[] pixels = loaded.tex!.GetPixels32();
            // The good file holds a black disc, which a single changed byte cannot whiten, so an
            // all-white canvas means that the file was refused.
            bool refused = pixels.All(c => c.R == 255);
            bool exact = bad.Length == good.Length && bad.AsSpan(0, BrushCanvasFile.HeaderSize).SequenceEqual(good.AsSpan(0, BrushCanvasFile.HeaderSize));
            // a flipped pixel byte keeps a well-formed file: it loads, with that pixel changed
            Assert.True(exact != refused, "round " + round);
            Assert.Equal(Dark(loaded.tex), loaded.blackCount);
        }

        Assert.Contains(f.Core.Log.Entries, e => e.Text.Contains("the canvas starts white", StringComparison.Ordinal));
    }
}
