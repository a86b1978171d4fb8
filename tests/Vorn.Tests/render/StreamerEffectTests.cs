/*
 * Checks two rendering helpers: StreamerEffect, which sends a line across a grid to a new cell and
 * then plays a cube there, and RangeTexture, which paints a rectangle of colours into a texture.
 * The effect is driven by hand, one UpdateRedneringData call per frame, and its public fields are
 * read after the calls. Its Random is seeded, so a run of draws repeats from one test run to the
 * next. The texture test follows the order its calls need: create the texture, size the colour
 * list, fill it, then paint.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Render;

public sealed class StreamerEffectTests : IDisposable
{
    private readonly EffectsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The conditional chain lets one expression add the component, seed its Random and return it;
    /// both inner branches yield the same s.
    /// </summary>
    private static StreamerEffect Streamer(int seed = 7) => new GameObject("streamer").AddComponent<StreamerEffect>() is var s
        ? (s.Random = new Random(seed)) is not null ? s : s
        : throw new InvalidOperationException();

    /// <summary>
    /// From cell 4 in 1..7 with least distance 2, cells 3 and 5 are too near, which leaves 1, 2, 6
    /// and 7.
    /// </summary>
    public static TheoryData<string, float, int, int, int, int[]> JumpCases => new()
    {
        // current cell, region, least distance: every cell a jump can land on
        { "from the low corner", 1, 1, 6, 2, [3, 4, 5, 6] },
        { "from the middle, both sides", 4, 1, 7, 2, [1, 2, 6, 7] },
        { "no room below", 2, 1, 6, 2, [4, 5, 6] },
        { "no room above", 6, 1, 6, 3, [1, 2, 3] },
        { "no room at all keeps the cell", 3, 2, 4, 2, [3] },
    };

    [Theory]
    [MemberData(nameof(JumpCases))]
    public void A_jump_lands_on_every_cell_far_enough_away_inside_the_region_with_equal_chance(string name, float c, int lo, int hi, int d, int[] cells)
    {
        StreamerEffect s = Streamer();
        var counts = new Dictionary<int, int>();
        const int draws = 4000;
        for (int i = 0; i < draws; i++)
        {
            int next = s.NextCell(c, lo, hi, d);
            counts[next] = counts.GetValueOrDefault(next) + 1;
        }

        // Comparing the sorted keys with the full list fails both on a cell that should be out of
        // reach and on one that was never drawn.
        Assert.True(cells.SequenceEqual(counts.Keys.Order()), name + ": " + string.Join(",", counts.Keys.Order()));
        // With four cells 4000 draws give about 1000 each, so 850 to 1150 passes.
        Assert.All(counts.Values, n => Assert.InRange(n, draws / cells.Length * 0.85, draws / cells.Length * 1.15));
    }

    [Fact]
    public void The_cycle_jumps_at_once_runs_the_line_to_the_new_cell_and_then_animates_the_cube_there()
    {
        StreamerEffect s = Streamer();
        (s.lineSpeed, s.cubeSpeed, s.lineLength) = (20f, 50f, 1f);

        s.UpdateRedneringData();
        Assert.Equal((1f, 0f), (s.isLine, s.isCube));
        Vector2 cell = s.currentPosition;
        Assert.InRange(cell.X, 2, 6);
        Assert.InRange(cell.Y, 2, 7);
        Assert.Equal(s.length.X + s.length.Y, s.length.Z);

        // The counter runs on through both loops, so an effect that gets stuck ends in a failed
        // assertion and not in an endless test.
        int frames = 0;
        while (s.isCube < 0.5f && frames++ < 1000)
        {
            s.UpdateRedneringData();
            Assert.True(float.IsFinite(s.lineEnd.X) && float.IsFinite(s.lineStart.Y));
        }

        // with no gap the cube starts in the frame the head reaches the path's end
        Assert.InRange(s.lerpValueLine, 1f, 1f + 20f / s.length.Z * 0.01f + 1e-4f);
        // Exact equality holds although lerpValueLine may have run past 1: the head stops on the
        // target cell and does not overshoot with it.
        Assert.Equal(s.nextPosition, s.lineEnd);
        Assert.Equal(cell, s.currentPosition);
        while (s.isLine > 0.5f && frames++ < 2000)
        {
            s.UpdateRedneringData();
        }

        Assert.Equal(0f, s.lerpValueLine);
        Assert.Equal((new Vector2(1f / 7, 1f / 8), new Vector2(6f / 256, 6f / 256)), (s.gridUV, s.lineUV));
    }

    [Fact]
    public void A_path_without_one_leg_stays_on_the_grid()
    {
        StreamerEffect s = Streamer();
        // A least distance of 0 and a region one row high (Y 3 to 3) make paths with a leg of
        // length zero, where dividing by that length would give NaN.
        s.minDistance = new Vector2Int(0, 0);
        s.streamerLeftBottom = new Vector2Int(2, 3);
        s.streamerRightTop = new Vector2Int(5, 3);
        for (int i = 0; i < 3000; i++)
        {
            s.UpdateRedneringData();
            Assert.True(float.IsFinite(s.lineStart.X) && float.IsFinite(s.lineStart.Y) && float.IsFinite(s.lineEnd.X) && float.IsFinite(s.lineEnd.Y),
                $"frame {i}: {s.lineStart} {s.lineEnd}");
        }
    }

    [Fact]
    public void A_range_texture_paints_the_inside_of_a_rectangle_keeping_pixels_under_clear_entries()
    {
        var range = new RangeTexture();
        range.CreateTex(4, 4);
        range.CreateColors(6);
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 1);
        for (int i = 0; i < 6; i++)
        {
            range.AddColor(i, i % 2 == 0 ? red : default);
        }

        // Index 99 lies beyond the six entries, and the second rectangle below lies wholly off the
        // 4 by 4 texture; neither may throw or leave a pixel.
        range.AddColor(99, green);
        range.SetPixels(-1, 2, 3, 3);
        range.SetPixels(10, 10, 2, 2);

        // entry (j - y) * w + (i - x): the clipped column -1 and row 4 are left out, odd entries keep clear
        string[] rows = [.. Enumerable.Range(0, 4).Select(y => string.Concat(Enumerable.Range(0, 4).Select(x =>
            range.tex!.GetPixel32(x, y) is { A: 255, R: 255 } ? 'r' : '.')))];
        Assert.Equal(["....", "....", ".r..", "r..."], rows);

        // One colour for a 2 by 2 rectangle: pixel (2, 0) takes entry 0, while (3, 1) would need
        // entry 3, which does not exist, and stays clear.
        range.CreateColors(1);
        range.AddColor(0, green);
        range.SetPixels(2, 0, 2, 2);
        Assert.Equal(new Color32(0, 255, 0, 255), range.tex!.GetPixel32(2, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), range.tex.GetPixel32(3, 1));
    }
}
