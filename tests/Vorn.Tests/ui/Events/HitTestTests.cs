using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Tests.UI.Events;

/// <summary>Which object a point hits: the top one by panel and widget depth, inside every clip above it.</summary>
public sealed class HitTestTests
{
    /// <summary>
    /// Two targets over each other at the centre, "below" first made and "above" second, set up by a case;
    /// the name of the object a touch at the centre hits ("" for none).
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "depth 0 / depth 1", "above" },
        { "depth 5 / depth 1", "below" },
        { "same depth", "above" },
        { "panel 2 / panel 1", "below" },
        { "above alpha 0", "below" },
        { "above collider off", "below" },
        { "above inactive", "below" },
        { "above on another layer", "below" },
        { "above refuses by its hit check", "below" },
        { "above clipped away", "below" },
        { "above in a clip that shows the point", "above" },
        { "above with no widget, a child of depth 9", "above" },
        { "both off", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_top_object_under_the_point_is_hit(string setup, string expected)
    {
        using var f = new EventFixture();
        GameObject? belowParent = null, aboveParent = null;
        if (setup == "panel 2 / panel 1")
        {
            belowParent = f.ClippedPanel("P2", 2, new Vector4(0, 0, 400, 400)).GameObject;
            aboveParent = f.ClippedPanel("P1", 1, new Vector4(0, 0, 400, 400)).GameObject;
        }
        else if (setup == "above clipped away")
        {
            aboveParent = f.ClippedPanel("Clip", 1, new Vector4(300, 0, 100, 100)).GameObject;
        }
        else if (setup == "above in a clip that shows the point")
        {
            aboveParent = f.ClippedPanel("Clip", 1, new Vector4(0, 0, 100, 100)).GameObject;
        }

        var (below, _) = f.Target("below", 0, 0, 200, 200, setup == "depth 5 / depth 1" ? 5 : 0, belowParent);
        var (above, _) = f.Target("above", 0, 0, 200, 200, setup is "depth 0 / depth 1" or "depth 5 / depth 1" ? 1 : 0, aboveParent);
        switch (setup)
        {
            case "above alpha 0":
                above.alpha = 0f;
                break;
            case "above collider off":
                above.GameObject.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "above inactive":
                above.GameObject.SetActive(false);
                break;
            case "above on another layer":
                above.GameObject.Layer = 3;
                break;
            case "above refuses by its hit check":
                above.hitCheck = static _ => false;
                break;
            case "above with no widget, a child of depth 9":
                above.GameObject.GetComponent<BoxCollider>()!.Enabled = false;
                var holder = new GameObject("above") { Layer = f.RootObject.Layer };
                holder.Transform.SetParent(f.RootObject.Transform, false);
                UISprite child = UITools.AddWidget<UISprite>(holder, 9);
                child.atlas = f.Atlas;
                child.spriteName = "white";
                child.SetDimensions(50, 50);
                UITools.AddWidgetCollider(holder);
                above.GameObject.Name = "old above";
                break;
            case "both off":
                above.GameObject.SetActive(false);
                below.GameObject.SetActive(false);
                break;
        }

        f.Frame();
        bool hit = UICamera.Raycast(EventFixture.Screen(Vector2.Zero), out RaycastHit h);
        Assert.Equal(expected, hit ? h.GameObject!.Name : "");
        Assert.Equal(expected.Length > 0, hit);
    }

    [Fact]
    public void The_hit_follows_a_scrolled_panel_and_its_moved_clip()
    {
        using var f = new EventFixture();
        UIPanel clip = f.ClippedPanel("List", 1, new Vector4(0, 0, 200, 100));
        var (row, _) = f.Target("row", 0, -100, 180, 40, 0, clip.GameObject);
        f.Frame();
        Vector2 at = EventFixture.Screen(new Vector2(0f, -100f));
        Assert.False(UICamera.Raycast(at, out _), "the row lies outside the clip");

        // the panel moves up and its clip down by as much: the row now shows in the window
        clip.Transform.LocalPosition = new Vector3(0f, 100f, 0f);
        clip.clipOffset = new Vector2(0f, -100f);
        f.Frame();
        Assert.True(UICamera.Raycast(EventFixture.Screen(Vector2.Zero), out RaycastHit h));
        Assert.Same(row.GameObject, h.GameObject);
    }

    [Fact]
    public void Points_off_the_camera_and_not_a_number_hit_nothing()
    {
        using var f = new EventFixture();
        f.Target("wide", 0, 0, 2000, 2000);
        f.Frame();
        Assert.True(UICamera.Raycast(EventFixture.Screen(Vector2.Zero), out _));
        Assert.False(UICamera.Raycast(new Vector2(-5f, 10f), out _));
        Assert.False(UICamera.Raycast(new Vector2(float.NaN, 10f), out _));
        Assert.False(UICamera.Raycast(new Vector2(10f, float.PositiveInfinity), out _));
    }

    [Fact]
    public void Many_overlapping_colliders_all_count()
    {
        using var f = new EventFixture();
        // more than the camera's first buffer holds: the top one is still found
        for (int i = 0; i < 150; i++)
        {
            f.Target("t" + i, 0, 0, 100, 100, i);
        }

        f.Frame();
        Assert.True(UICamera.Raycast(EventFixture.Screen(Vector2.Zero), out RaycastHit h));
        Assert.Equal("t149", h.GameObject!.Name);
    }

    [Fact]
    public void The_hit_follows_widgets_that_move_resize_rise_change_panel_and_go_from_one_frame_to_the_next()
    {
        using var f = new EventFixture();
        UIPanel low = f.ClippedPanel("Low", 1, new Vector4(0, 0, 1000, 600));
        var (a, _) = f.Target("a", 0, 0, 100, 100, 0, low.GameObject);
        var (b, _) = f.Target("b", 300, 0, 100, 100, 1, low.GameObject);
        f.Frame();
        string Hit(float x, float y) => UICamera.Raycast(EventFixture.Screen(new Vector2(x, y)), out RaycastHit h) ? h.GameObject!.Name : "";
        Assert.Equal(("a", "b", ""), (Hit(0, 0), Hit(300, 0), Hit(150, 0)));

        // b moves over a: the higher depth wins; a rises above it
        b.Transform.LocalPosition = Vector3.Zero;
        f.Frame();
        Assert.Equal(("b", ""), (Hit(0, 0), Hit(300, 0)));
        a.depth = 2;
        f.Frame();
        Assert.Equal("a", Hit(0, 0));

        // a grows: its collider follows its size
        a.SetDimensions(400, 100);
        UITools.UpdateWidgetCollider(a.GameObject);
        f.Frame();
        Assert.Equal("a", Hit(180, 0));

        // a panel made later and drawn above takes b, and what joins it is hit in its place
        UIPanel high = f.ClippedPanel("High", 5, new Vector4(0, 0, 1000, 600));
        b.Transform.SetParent(high.Transform, false);
        f.Target("c", -300, 0, 100, 100, 0, high.GameObject);
        f.Frame();
        Assert.Equal(("b", "c"), (Hit(0, 0), Hit(-300, 0)));

        // b goes, then the panel above it: a is hit again, and c with its panel no more
        EngineObject.DestroyImmediate(b.GameObject);
        f.Frame();
        Assert.Equal("a", Hit(0, 0));
        EngineObject.DestroyImmediate(high.GameObject);
        f.Frame();
        Assert.Equal(("a", ""), (Hit(0, 0), Hit(-300, 0)));
        Assert.Empty(f.Errors);
    }
}
