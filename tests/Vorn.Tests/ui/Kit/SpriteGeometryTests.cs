/*
 * Checks the corner positions and UVs that a UISprite builds when drawn simple, sliced, filled,
 * tiled or padded. Each test makes its own KitFixture, sets a sprite up, runs a frame so that its
 * geometry is built, then reads corners through KitFixture.Quads and UVs from the sprite's
 * geometry. Both come in groups of four per quad, so vertex q * 4 + c is corner c of quad q.
 * Outside radial fills the corners go bottom-left, top-left, top-right, bottom-right. A test that
 * changes a sprite runs another frame before it reads again.
 */
using System.Numerics;
using Vorn.UI;

namespace Vorn.Tests.UI.Kit;

/// <summary>
/// Vertex positions and UVs of sprites for given borders, fill amounts and directions: a 100 x 60 widget
/// (pivot centre, so x -50..50 and y -30..30) showing a 32 x 32 sprite at the top-left of a 64 x 64 texture,
/// whose UVs run u 0..0.5 and v 0.5..1.
/// </summary>
public sealed class SpriteGeometryTests
{
    /// <summary>
    /// Registers the region under the name "box" before the sprite that looks it up is made. The
    /// widget's size is left as the fixture gives it, so a test that needs another size calls
    /// SetDimensions before its frame.
    /// </summary>
    private static UISprite Sprite(KitFixture kit, UIBasicSprite.Type type, int border = 8)
    {
        kit.AddSprite(kit.Atlas, "box", 0, 0, 32, 32, border);
        UISprite s = kit.AddSprite("box");
        s.type = type;
        return s;
    }

    [Fact]
    public void A_simple_sprite_is_one_quad_over_the_sprite_rectangle_and_flips_swap_its_uvs()
    {
        using var kit = new KitFixture();
        UISprite s = Sprite(kit, UIBasicSprite.Type.Simple);
        kit.RunFrame();
        Assert.Equal([new(-50, -30), new(-50, 30), new(50, 30), new(50, -30)], KitFixture.Quads(s)[0]);
        Assert.Equal([new(0f, 0.5f), new(0f, 1f), new(0.5f, 1f), new(0.5f, 0.5f)], s.geometry.uvs);

        s.flip = UIBasicSprite.Flip.Both;
        kit.RunFrame();
        // The corner positions keep their order and only the UVs move: with both flips the
        // bottom-left corner takes the top-right UV (0.5, 1), and the other three swap across the
        // diagonals likewise.
        Assert.Equal([new(0.5f, 1f), new(0.5f, 0.5f), new(0f, 0.5f), new(0f, 1f)], s.geometry.uvs);
    }

    /// <summary>
    /// In the second case the borders need 8 + 8 = 16 of a width of 10, so each shrinks to 8 * 10 /
    /// 16 = 5. The column edges become -5, 0, 0, 5 and the middle column has no width, while the
    /// rows keep their full borders of 8.
    /// </summary>
    public static TheoryData<int, int, float[], float[]> SlicedCases => new()
    {
        // widget size, then the column and row edges of the nine quads
        { 100, 60, [-50, -42, 42, 50], [-30, -22, 22, 30] },
        // narrower than both borders together: the borders shrink in proportion
        { 10, 60, [-5, 0, 0, 5], [-30, -22, 22, 30] },
    };

    [Theory]
    [MemberData(nameof(SlicedCases))]
    public void A_sliced_sprite_keeps_its_borders_and_stretches_the_middle(int width, int height, float[] xs, float[] ys)
    {
        using var kit = new KitFixture();
        UISprite s = Sprite(kit, UIBasicSprite.Type.Sliced);
        s.SetDimensions(width, height);
        kit.RunFrame();

        var expected = new List<Vector2[]>();
        // The order matters, since the lists are compared element by element: columns go left to
        // right, and within a column the rows go from the bottom up.
        for (int ix = 0; ix < 3; ix++)
        {
            for (int iy = 0; iy < 3; iy++)
            {
                // A column without width gives no quads, so the narrow case expects 6 quads and
                // not 9.
                if (xs[ix] != xs[ix + 1])
                {
                    expected.Add([new(xs[ix], ys[iy]), new(xs[ix], ys[iy + 1]), new(xs[ix + 1], ys[iy + 1]), new(xs[ix + 1], ys[iy])]);
                }
            }
        }

        Assert.Equal(expected, KitFixture.Quads(s));
    }

    [Fact]
    public void Sliced_uvs_split_at_the_borders_and_an_empty_middle_leaves_eight_quads()
    {
        using var kit = new KitFixture();
        UISprite s = Sprite(kit, UIBasicSprite.Type.Sliced);
        kit.RunFrame();

        // u: 0, 8/64, 24/64, 32/64; v (upwards): 1 - 32/64, 1 - 24/64, 1 - 8/64, 1
        float[] us = [0f, 0.125f, 0.375f, 0.5f];
        float[] vs = [0.5f, 0.625f, 0.875f, 1f];
        List<Vector2> uv = s.geometry.uvs;
        // Quads are numbered column by column, so q = 5 is column 1, row 2, with UVs from (0.125,
        // 0.875) to (0.375, 1). Corners 0 and 2 are opposite each other, which is enough to fix
        // the quad's UV rectangle.
        for (int q = 0; q < 9; q++)
        {
            int ix = q / 3, iy = q % 3;
            Assert.Equal(new Vector2(us[ix], vs[iy]), uv[q * 4]);
            Assert.Equal(new Vector2(us[ix + 1], vs[iy + 1]), uv[q * 4 + 2]);
        }

        s.fillCenter = false;
        s.MarkAsChanged();
        kit.RunFrame();
        Assert.Equal(8, KitFixture.Quads(s).Length);
    }

    /// <summary>
    /// Each inner array is one quad as four x, y pairs, in the order the sprite emits its corners.
    /// A horizontal fill of 0.25 covers 100 * 0.25 = 25 from the left edge, or from the right one
    /// when inverted. The full radial fill starts at the top and turns clockwise, or the other way
    /// when inverted, so 0.25 is one quarter of the rectangle. An amount of 0 gives no quads at
    /// all.
    /// </summary>
    public static TheoryData<UIBasicSprite.FillDirection, bool, float, float[][]> FilledCases => new()
    {
        { UIBasicSprite.FillDirection.Horizontal, false, 0.25f, [[-50, -30, -50, 30, -25, 30, -25, -30]] },
        { UIBasicSprite.FillDirection.Horizontal, true, 0.25f, [[25, -30, 25, 30, 50, 30, 50, -30]] },
        { UIBasicSprite.FillDirection.Vertical, false, 0.5f, [[-50, -30, -50, 0, 50, 0, 50, -30]] },
        { UIBasicSprite.FillDirection.Vertical, true, 0.5f, [[-50, 0, -50, 30, 50, 30, 50, 0]] },
        // a quarter turn halfway from the bottom edge: the ray at 45 degrees leaves through the top at x = 10
        { UIBasicSprite.FillDirection.Radial90, false, 0.5f, [[-50, -30, 50, -30, 50, 30, 10, 30]] },
        // a shallow turn (15 degrees) leaves through the right edge 100 * tan 15 above the corner: a triangle, its last corner repeated
        { UIBasicSprite.FillDirection.Radial90, false, 1f / 6f, [[-50, -30, 50, -30, 50, -3.2051f, 50, -3.2051f]] },
        { UIBasicSprite.FillDirection.Radial180, false, 0.5f, [[0, -30, -50, -30, -50, 30, 0, 30]] },
        { UIBasicSprite.FillDirection.Radial360, false, 0.25f, [[0, 0, 0, 30, 50, 30, 50, 0]] },
        { UIBasicSprite.FillDirection.Radial360, true, 0.25f, [[0, 0, 0, 30, -50, 30, -50, 0]] },
        { UIBasicSprite.FillDirection.Radial360, false, 0f, [] },
    };

    [Theory]
    [MemberData(nameof(FilledCases))]
    public void A_filled_sprite_shows_the_part_its_fill_amount_and_direction_give(UIBasicSprite.FillDirection direction, bool invert, float amount,
        float[][] quads)
    {
        using var kit = new KitFixture();
        UISprite s = Sprite(kit, UIBasicSprite.Type.Filled, border: 0);
        s.fillDirection = direction;
        s.invert = invert;
        s.fillAmount = amount;
        kit.RunFrame();

        Vector2[][] actual = KitFixture.Quads(s);
        // Comparing the counts first keeps the indexing below in range and makes the zero fill a
        // real check, as its loop has no passes.
        Assert.Equal(quads.Length, actual.Length);
        for (int q = 0; q < quads.Length; q++)
        {
            for (int c = 0; c < 4; c++)
            {
                Assert.Equal(quads[q][c * 2], actual[q][c].X, 0.01f);
                Assert.Equal(quads[q][c * 2 + 1], actual[q][c].Y, 0.01f);
            }
        }

        // the UVs follow the positions over the sprite's rectangle
        for (int i = 0; i < s.geometry.verts.Count; i++)
        {
            Vector3 p = s.geometry.verts[i];
            // A partly filled sprite must crop its picture, not squeeze it, so each UV follows
            // from the position alone. The corner (10, 30) gives u = 0.5 * 60 / 100 = 0.3 and v =
            // 0.5 + 0.5 * 60 / 60 = 1.
            Vector2 expected = new(0.5f * (p.X + 50f) / 100f, 0.5f + 0.5f * (p.Y + 30f) / 60f);
            Assert.Equal(expected.X, s.geometry.uvs[i].X, 0.0001f);
            Assert.Equal(expected.Y, s.geometry.uvs[i].Y, 0.0001f);
        }
    }

    [Fact]
    public void A_radial_fill_grows_with_the_amount_and_covers_the_whole_rectangle_at_one()
    {
        using var kit = new KitFixture();
        UISprite s = Sprite(kit, UIBasicSprite.Type.Filled, border: 0);
        s.fillDirection = UIBasicSprite.FillDirection.Radial360;
        // Starts below zero so that the first area passes the strict comparison whatever its size,
        // even zero.
        float last = -1f;
        for (int step = 1; step <= 8; step++)
        {
            s.fillAmount = step / 8f;
            kit.RunFrame();
            float area = Area(KitFixture.Quads(s));
            Assert.True(area > last, $"area {area} at {step}/8 does not grow past {last}");
            last = area;
        }

        // At 8/8 the quads together must cover the widget, 100 * 60 = 6000, with no gap or overlap
        // that changes the sum.
        Assert.Equal(6000f, last, 0.5f);
    }

    [Fact]
    public void A_tiled_sprite_repeats_its_middle_and_cuts_the_last_tiles()
    {
        using var kit = new KitFixture();
        UISprite s = Sprite(kit, UIBasicSprite.Type.Tiled);
        s.SetDimensions(40, 20);
        kit.RunFrame();

        // the middle is 16 x 16: three columns (16, 16, 8) and two rows (16, 4)
        Vector2[][] quads = KitFixture.Quads(s);
        Assert.Equal(6, quads.Length);
        Assert.Equal(new Vector2(-20, -10), quads[0][0]);
        Assert.Equal(new Vector2(20, 10), quads[5][2]);
        // Vertex 22 is corner 2 of quad 5, the top-right of the last tile. That tile shows 8 of 16
        // pixels across and 4 of 16 up, so from the middle's UVs (0.125..0.375, 0.625..0.875) it
        // ends at (0.25, 0.6875).
        Assert.Equal(new Vector2(0.375f - 0.25f * 0.5f, 0.625f + 0.25f * 0.25f), new Vector2(s.geometry.uvs[22].X, s.geometry.uvs[22].Y), new Vector2Comparer());
    }

    [Fact]
    public void Padding_moves_the_quad_in_from_the_widget_edges_in_proportion()
    {
        using var kit = new KitFixture();
        UISpriteData sd = kit.AddSprite(kit.Atlas, "trimmed", 0, 0, 32, 32);
        sd.SetPadding(8, 0, 0, 8);
        UISprite s = kit.AddSprite("trimmed");
        s.SetDimensions(80, 80);
        kit.RunFrame();

        // the full image is 40 x 40, drawn at 80 x 80: 16 pixels of padding on the left and at the top
        Assert.Equal([new(-24, -40), new(-24, 24), new(40, 24), new(40, -40)], KitFixture.Quads(s)[0]);
    }

    /// <summary>
    /// Sums the cross products of successive corners (the shoelace formula) over all quads and
    /// halves the result. A repeated corner adds zero, so triangles given as quads count correctly.
    /// The sign is dropped only at the end, so the quads must share one winding or their areas
    /// would cancel out.
    /// </summary>
    private static float Area(Vector2[][] quads)
    {
        float sum = 0f;
        foreach (Vector2[] q in quads)
        {
            for (int i = 0; i < 4; i++)
            {
                Vector2 a = q[i], b = q[(i + 1) % 4];
                sum += a.X * b.Y - b.X * a.Y;
            }
        }

        return MathF.Abs(sum) * 0.5f;
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.0001f;

        /// <summary>
        /// Vectors that count as equal within the tolerance may differ in their bits, so one
        /// constant hash keeps equal values from getting different hashes.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
