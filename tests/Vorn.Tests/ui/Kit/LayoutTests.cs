/*
 * Checks the sizes and positions that anchors, the UI root's scaling and a panel's clip area work
 * out. Each test builds a KitFixture, and all but the constrain test run frames, since anchors and
 * the root's scale are brought up to date there; a change to a target or the screen is followed by
 * RunFrame before anything is read. Nothing is drawn, so RunFrame is enough. The constrain test
 * calls the panel's calculation directly.
 */
using Vorn.UI;

namespace Vorn.Tests.UI.Kit;

/// <summary>Anchors after a resize, and the UI root's height and scale for each scaling style and screen size.</summary>
public sealed class LayoutTests
{
    [Fact]
    public void An_anchored_widget_follows_its_target_when_the_target_is_resized()
    {
        using var kit = new KitFixture();
        UIWidget parent = kit.AddWidget<UIWidget>(width: 200, height: 100);
        UIWidget child = kit.AddWidget<UIWidget>(parent.GameObject);
        // The offsets are left, bottom, right and top, so the child measures 200 - 10 - 10 = 180
        // by 100 - 5 - 5 = 90.
        child.SetAnchor(parent.Transform, 10, 5, -10, -5);
        kit.RunFrame();
        Assert.Equal((180, 90), (child.width, child.height));

        parent.SetDimensions(400, 200);
        kit.RunFrame();
        Assert.Equal((380, 190), (child.width, child.height));
        // Opposite offsets are equal in size, so the child stays centred on its parent.
        Assert.Equal(System.Numerics.Vector3.Zero, child.Transform.LocalPosition);
    }

    [Fact]
    public void A_chain_of_anchors_settles_within_one_frame_whatever_the_order_of_updates()
    {
        using var kit = new KitFixture();
        UIWidget a = kit.AddWidget<UIWidget>(width: 300, height: 300);
        // c is made before b although it depends on b, so updating in creation order alone would
        // size c from b's old rectangle.
        UIWidget c = kit.AddWidget<UIWidget>(a.GameObject);
        UIWidget b = kit.AddWidget<UIWidget>(a.GameObject);
        b.SetAnchor(a.Transform, 20, 20, -20, -20);
        c.SetAnchor(b.Transform, 20, 20, -20, -20);
        kit.RunFrame();

        a.SetDimensions(500, 500);
        // Just one frame is allowed for both links: b becomes 500 - 40 = 460, then c 460 - 40 =
        // 420.
        kit.RunFrame();
        Assert.Equal(460, b.width);
        Assert.Equal(420, c.width);
    }

    [Fact]
    public void A_widget_anchored_to_the_root_spans_the_screen_and_follows_a_screen_resize()
    {
        using var kit = new KitFixture();
        UIWidget bar = kit.AddWidget<UIWidget>();
        // Each anchor takes a fraction of the target's size plus an offset in pixels. Across, 10
        // to 1270 gives 1260. Top and bottom both hang from the upper edge at 360, so the bar
        // covers 320 to 360 with its centre at 340.
        bar.leftAnchor.Set(kit.RootObject.Transform, 0f, 10);
        bar.rightAnchor.Set(kit.RootObject.Transform, 1f, -10);
        bar.topAnchor.Set(kit.RootObject.Transform, 1f, 0);
        bar.bottomAnchor.Set(kit.RootObject.Transform, 1f, -40);
        bar.ResetAnchors();
        kit.RunFrame();
        Assert.Equal((1260, 40), (bar.width, bar.height));
        Assert.Equal(340f, bar.Transform.LocalPosition.Y);

        kit.Engine.Screen.SetSize(1920, 1080);
        kit.RunFrame();
        Assert.Equal((1900, 40), (bar.width, bar.height));
        Assert.Equal(520f, bar.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// Flexible follows the screen height, kept between 320 and 1536. The constrained rows fit a
    /// 1280 x 720 area: fitting the height gives 720, fitting the width gives 1280 divided by the
    /// aspect ratio, so 800 x 600 needs 960. With both set the larger height wins, with neither the
    /// smaller: at 2560 x 1080 these are 720 and 540.
    /// </summary>
    public static TheoryData<UIRoot.Scaling, bool, bool, int, int, int> RootCases => new()
    {
        // style, fit width, fit height, screen width and height, the expected height in UI pixels
        { UIRoot.Scaling.Flexible, false, true, 1280, 720, 720 },
        { UIRoot.Scaling.Flexible, false, true, 1920, 1080, 1080 },
        { UIRoot.Scaling.Flexible, false, true, 640, 240, 320 },
        { UIRoot.Scaling.Flexible, false, true, 3840, 2160, 1536 },
        { UIRoot.Scaling.Constrained, false, true, 1920, 1080, 720 },
        { UIRoot.Scaling.Constrained, false, true, 800, 600, 720 },
        { UIRoot.Scaling.Constrained, true, false, 1920, 1080, 720 },
        { UIRoot.Scaling.Constrained, true, false, 800, 600, 960 },
        { UIRoot.Scaling.Constrained, true, true, 2560, 1080, 720 },
        { UIRoot.Scaling.Constrained, true, true, 800, 600, 960 },
        { UIRoot.Scaling.Constrained, false, false, 2560, 1080, 540 },
        { UIRoot.Scaling.Constrained, false, false, 800, 600, 720 },
        // the client runs the phone build, so this is constrained
        { UIRoot.Scaling.ConstrainedOnMobiles, true, false, 800, 600, 960 },
    };

    [Theory]
    [MemberData(nameof(RootCases))]
    public void The_root_height_and_scale_follow_the_scaling_style_and_the_screen(UIRoot.Scaling style, bool fitWidth, bool fitHeight,
        int screenWidth, int screenHeight, int expected)
    {
        using var kit = new KitFixture(screenWidth, screenHeight);
        kit.Root.scalingStyle = style;
        kit.Root.fitWidth = fitWidth;
        kit.Root.fitHeight = fitHeight;
        kit.RunFrame();

        Assert.Equal(expected, kit.Root.activeHeight);
        Assert.Equal((int)MathF.Round(expected * (screenWidth / (float)screenHeight)), kit.Root.activeWidth);
        // The camera's orthographic size of 1 shows two units from bottom to top, so the active
        // height must scale to 2.
        Assert.Equal(2f / expected, kit.Root.Transform.LocalScale.X, 1e-7f);
        // UI pixels to one screen pixel: 960 over a 600-pixel screen gives 1.6.
        Assert.Equal(expected / (float)screenHeight, kit.Root.pixelSizeAdjustment, 1e-6f);
    }

    [Fact]
    public void A_root_that_ignores_resizes_keeps_the_scale_it_started_with()
    {
        using var kit = new KitFixture();
        // Set before the first frame, which still has to give the root its scale for 720; only the
        // later resize is ignored.
        kit.Root.ignoreScaleResize = true;
        kit.RunFrame();
        kit.Engine.Screen.SetSize(1920, 1080);
        kit.RunFrame();
        Assert.Equal(2f / 720, kit.Root.Transform.LocalScale.X, 1e-7f);
    }

    [Fact]
    public void Constrain_offsets_bring_content_inside_a_clipped_panel_and_soft_edges_narrow_the_area()
    {
        using var kit = new KitFixture();
        UIPanel panel = kit.Panel;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new System.Numerics.Vector4(0, 0, 200, 100);
        panel.clipSoftness = new System.Numerics.Vector2(10, 5);

        // The area is -100 to 100 by -50 to 50, narrowed by the softness to -90 to 90 by -45 to
        // 45. Content reaching 120 on the right moves by -30, and content starting at -60 below
        // moves by 15.
        Assert.Equal(new System.Numerics.Vector3(-30, 15, 0), panel.CalculateConstrainOffset(new(-50, -60), new(120, 20)));
        // Without the padding the full area counts, so the same content moves by only -20 and 10.
        panel.softBorderPadding = false;
        Assert.Equal(new System.Numerics.Vector3(-20, 10, 0), panel.CalculateConstrainOffset(new(-50, -60), new(120, 20)));
        // content larger than the area lines up with the nearer edge
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0), panel.CalculateConstrainOffset(new(-150, -50), new(250, 50)));
        Assert.Equal(panel.CalculateConstrainOffset(new(-50, -60), new(120, 20)), panel.CalculateConstrainOffset2(new(-50, -60), new(120, 20), 33f));
    }
}
