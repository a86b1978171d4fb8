/*
 * Renders unusable sprite names, borders, sizes and transforms through a headless frame and checks
 * what reaches the draw calls and the error log. Each test builds its own KitFixture, sets up
 * widgets, renders, then reads the draw calls or the widget's state, with kit.Errors for the
 * messages. The theory pairs a fault name, which a switch turns into a setting on one sprite, with
 * the text its log entry must contain. A healthy sprite in the same panel shows that the fault
 * stays with its own widget.
 */
using Vorn.UI;

namespace Vorn.Tests.UI.Kit;

/// <summary>Bad sprites and sizes log one error and leave out the widget, never failing the frame.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// A first string without its own label in the switch falls to the default branch, as
    /// "not-a-number scale" does, so a new row needs a new label as well.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "missing sprite", "no sprite named \"nope\"" },
        { "sprite outside its texture", "outside the 64 x 64 texture" },
        { "border wider than the sprite", "does not fit the 16 x 16 sprite" },
        { "zero width", "size 0 x 60 cannot be drawn" },
        { "not-a-number rectangle", "size 0 x 0 cannot be drawn" },
        { "not-a-number scale", "transform is not a number" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_widget_logs_an_error_once_and_draws_nothing_while_the_others_draw(string problem, string logged)
    {
        using var kit = new KitFixture();
        kit.AddSprite(kit.Atlas, "good", 0, 0, 16, 16);
        // Runs from x 60 to 76, past the right edge of the 64-pixel texture.
        kit.AddSprite(kit.Atlas, "far", 60, 0, 16, 16);
        UISpriteData wide = kit.AddSprite(kit.Atlas, "wide", 0, 20, 16, 16);
        // Left and right borders add up to 20, more than the sprite's 16 pixels.
        wide.SetBorder(10, 0, 10, 0);
        UISprite good = kit.AddSprite("good");
        UISprite bad = kit.AddSprite("good", depth: 1);
        switch (problem)
        {
            case "missing sprite":
                bad.spriteName = "nope";
                break;
            case "sprite outside its texture":
                bad.spriteName = "far";
                break;
            case "border wider than the sprite":
                bad.spriteName = "wide";
                bad.type = UIBasicSprite.Type.Sliced;
                break;
            case "zero width":
                bad.width = 0;
                break;
            case "not-a-number rectangle":
                bad.SetRect(float.NaN, 0f, float.NaN, float.NaN);
                break;
            default:
                bad.Transform.LocalScale = new System.Numerics.Vector3(float.NaN, 1f, 1f);
                break;
        }

        // The second frame is what tests "once": an error logged again on each frame would make
        // the Assert.Single on kit.Errors fail.
        kit.RenderFrame();
        kit.RenderFrame();

        Assert.False(bad.geometry.hasTransformed);
        Assert.Null(bad.drawCall);
        UIDrawCall dc = Assert.Single(kit.Panel.drawCalls);
        Assert.Same(dc, good.drawCall);
        Assert.Equal(4, dc.vertexCount);
        string error = Assert.Single(kit.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        Assert.Contains("UI Root/UISprite", error, StringComparison.Ordinal);
        Assert.All(dc.verts, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y)));
    }

    [Fact]
    public void A_tiled_sprite_that_would_need_too_many_tiles_is_left_out_with_an_error()
    {
        using var kit = new KitFixture();
        UISpriteData sd = kit.AddSprite(kit.Atlas, "tiny", 0, 0, 4, 4);
        sd.SetBorder(1, 1, 1, 1);
        UISprite s = kit.AddSprite("tiny");
        s.type = UIBasicSprite.Type.Tiled;
        // Even whole 4 x 4 copies would take 250 x 250 = 62,500 tiles to cover this size.
        s.SetDimensions(1000, 1000);
        kit.RenderFrame();

        Assert.False(s.hasVertices);
        Assert.Contains(kit.Errors, e => e.Contains("exceed " + UIBasicSprite.MaxTiles, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_sprite_draws_again_once_its_atlas_holds_the_name()
    {
        using var kit = new KitFixture();
        UISprite s = kit.AddSprite("later");
        kit.RenderFrame();
        Assert.Empty(kit.Panel.drawCalls);

        kit.AddSprite(kit.Atlas, "later", 0, 0, 16, 16);
        // The widget has already failed to find its name, so it is marked to be rebuilt in the
        // next frame.
        s.MarkAsChanged();
        kit.RenderFrame();
        Assert.Same(Assert.Single(kit.Panel.drawCalls), s.drawCall);
    }
}
