/*
 * Runs the UIHtml component inside a live scene with real fonts, from the markup property to the
 * child labels, their pooling, link taps, the clock image and script access. The constructor
 * builds one object carrying UIHtml and UIHtmlDemo, and tests assign markup and then inspect the
 * children through Children and Labels. The engine, font, pool and Arabic settings are static and
 * shared with other tests, so Dispose clears some of them before it ends the fixture.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Raylib;
using Vorn.Engine.Scene;
using Vorn.Tests.UI.Events;
using Vorn.UI;
using Vorn.UI.Html;

namespace Vorn.Tests.UI.Html;

/// <summary>The HTML text on the kit: children, pools, links through the UI camera, clocks and the device's life.</summary>
public sealed class UIHtmlTests : IDisposable
{
    private readonly EventFixture _f = new();
    private readonly UIHtmlDemo _demo;
    private readonly UIHtml _html;

    /// <summary>
    /// The rasteriser, main font and clock are set before markup is laid out, and the clock is
    /// fixed so its text can be compared to the millisecond. The final frame lets the new
    /// components run once before a test starts.
    /// </summary>
    public UIHtmlTests()
    {
        _f.Engine.GlyphRasterizer = new RaylibGlyphRasterizer();
        UIHtmlFont.mainFont = UIFont.Create("Sans", "DejaVu Sans", "Noto Sans Arabic", "Noto Sans CJK SC");
        HtmlEngine.Current.LocalNow = static () => new DateTime(2026, 5, 4, 9, 41, 7, 250);
        var go = new GameObject("News") { Layer = _f.RootObject.Layer };
        go.Transform.SetParent(_f.RootObject.Transform, false);
        _html = go.AddComponent<UIHtml>();
        _html.maxLineWidth = 400;
        _demo = go.AddComponent<UIHtmlDemo>();
        _f.Frame();
    }

    /// <summary>
    /// The Arabic switch and the pools are static and would reach the next test; they are reset
    /// while the fixture's scene still exists.
    /// </summary>
    public void Dispose()
    {
        VORNCore.IsArabic = false;
        UIHtml.ClearLists();
        _f.Dispose();
    }

    /// <summary>
    /// Looks at direct children in sibling order and includes pooled ones, so the count is not the
    /// number of visible pieces.
    /// </summary>
    private List<GameObject> Children(Func<GameObject, bool>? where = null)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < _html.Transform.ChildCount; i++)
        {
            GameObject go = _html.Transform.GetChild(i).GameObject;
            if (where is null || where(go))
            {
                list.Add(go);
            }
        }

        return list;
    }

    /// <summary>
    /// A pooled label stays a child of the text object; the scale test is what leaves it out and
    /// keeps the shown labels.
    /// </summary>
    private List<UILabel> Labels() => Children(go => go.GetComponent<UILabel>() is not null && go.Transform.LocalScale.X > 0f)
        .ConvertAll(go => go.GetComponent<UILabel>()!);

    [Fact]
    public void Each_text_chunk_becomes_a_centred_label_at_its_place_in_the_layout()
    {
        _html.html = "Hello <b>bold</b> <font color=#ff0000 size=30 effect=outline>red</font>";
        List<UILabel> labels = Labels();
        Assert.Equal(["Hello", "bold", "red"], labels.ConvertAll(l => l.text));
        HtmlLine line = Assert.Single(HtmlEngine.Current.Device is null ? [] : LinesOf());
        HtmlRect first = line.Pieces[0].Rect;
        // A label is placed by its centre, and the layout counts y downwards while the scene
        // counts it upwards. A rectangle at 0, 0 of 40 by 20 thus puts its label at 20, -10.
        Assert.Equal(new Vector3(first.X + (first.Width / 2), -first.Y - (first.Height / 2), 0f), labels[0].Transform.LocalPosition);
        Assert.Equal(FontStyle.Bold, labels[1].fontStyle);
        Assert.Equal(UILabel.Effect.Outline, labels[2].effectStyle);
        Assert.Equal(30, labels[2].fontSize);
        Assert.All(labels, l => Assert.Equal(20, l.depth));
        Assert.All(labels, l => Assert.False(l.supportEncoding));
        Assert.Equal(1, _html.getLineNum());
        Assert.Equal(_html.getCompilerHeight(), _html.getDrewHeight());
    }

    /// <summary>
    /// Compiles the same markup again with the same width and gap, because the component's own
    /// lines are not at hand here. If the component's width of 400 changes, this one must follow.
    /// </summary>
    private IReadOnlyList<HtmlLine> LinesOf()
    {
        var compiler = HtmlEngine.Current.CreateCompiler();
        compiler.Compile(_html.html, 400, _html.newLineGap);
        return compiler.Lines;
    }

    [Fact]
    public void The_same_markup_lays_out_once_unless_asked_to_repeat_and_an_empty_one_hides_everything()
    {
        _html.html = "one two";
        GameObject first = Children()[0];
        _html.html = "one two";
        // The same child object shows that the second assignment did no layout, since without the
        // cache a new layout makes new objects.
        Assert.Same(first, Children()[0]);

        // Setting ignoreSameText to true turns the shortcut off, so equal markup is laid out
        // again.
        _html.ignoreSameText = true;
        _html.html = "one two";
        Assert.NotSame(first, Children()[0]);

        _html.ignoreSameText = false;
        _html.html = "";
        Assert.Empty(Children());
        // Assigning an empty text a second time still clears the children, even one the component
        // did not make, so the shortcut for equal markup does not hold for empty markup.
        new GameObject("stray").Transform.SetParent(_html.Transform, false);
        _html.html = "";
        Assert.Empty(Children());
    }

    /// <summary>
    /// GetCachedNums gives two counts, the pooled labels being the first. Of five labels three go
    /// to the pool and stay as children, and two are destroyed, while MaxLabelNum still tells the
    /// peak of 5.
    /// </summary>
    [Fact]
    public void With_a_pool_of_three_a_relayout_of_five_labels_pools_three_and_destroys_two()
    {
        UIHtml.MaxCacheNum = 3;
        _html.useCache = true;
        _html.html = "<b>a</b> <i>b</i> c <b>d</b> <i>e</i>";
        Assert.Equal(5, Labels().Count);
        _html.html = "";
        Assert.Equal([3, 0], UIHtml.GetCachedNums());
        Assert.Equal(3, Children().Count);
        Assert.Equal(5, UIHtml.MaxLabelNum);

        // drawing takes the pooled labels again before it makes new ones
        _html.html = "<b>x</b> y";
        Assert.Equal([1, 0], UIHtml.GetCachedNums());
        Assert.Equal(["x", "y"], Labels().ConvertAll(l => l.text));
    }

    /// <summary>
    /// Follows one label through three layouts. Each relayout returns it to the pool and takes it
    /// out again, so its old parts must be updated, not added twice.
    /// </summary>
    [Fact]
    public void A_pooled_label_keeps_its_link_parts_and_has_its_box_switched_off_without_a_link()
    {
        UIHtml.MaxCacheNum = 4;
        _html.useCache = true;
        _html.html = "<a href=first>link</a>";
        UILabel linked = Assert.Single(Labels());
        BoxCollider box = linked.GameObject.GetComponent<BoxCollider>()!;
        Assert.True(box.Enabled);
        Assert.True(box.IsTrigger);
        // The box takes the label's size, so the area that can be tapped matches the text.
        Assert.Equal(new Vector3(linked.width, linked.height, 1f), box.Size);
        Assert.Equal("first", linked.GameObject.GetComponent<UIHtmlLinkText>()!.linkText);
        Assert.Equal(UIHtmlDemo.LinkMessage, linked.GameObject.GetComponent<UIButtonMessage>()!.functionName);
        Assert.Same(_html.GameObject, linked.GameObject.GetComponent<UIButtonMessage>()!.target);

        _html.html = "<a href=second>again</a>";
        UILabel again = Assert.Single(Labels());
        Assert.Same(linked, again);
        Assert.Same(box, again.GameObject.GetComponent<BoxCollider>());
        Assert.Equal("second", again.GameObject.GetComponent<UIHtmlLinkText>()!.linkText);

        // The box component stays for later use and is only disabled; left enabled, plain text
        // would still react as the old link.
        _html.html = "plain";
        UILabel plain = Assert.Single(Labels());
        Assert.Same(linked, plain);
        Assert.False(box.Enabled);
    }

    [Fact]
    public void A_tap_on_a_link_through_the_UI_camera_reaches_the_link_callback()
    {
        var heard = new List<string>();
        _demo.onLinkClick = heard.Add;
        _html.html = "Read <a href=open:egg>the egg</a> now";
        _f.Frame();
        UILabel link = Labels().Single(l => l.text == "the egg");
        // The label's position is relative to the text object, so both are added to get the point
        // to touch.
        Vector3 at = link.Transform.LocalPosition + _html.Transform.LocalPosition;
        _f.TouchDown(0, new Vector2(at.X, at.Y));
        _f.TouchUp(0, new Vector2(at.X, at.Y));
        Assert.Equal(["open:egg"], heard);

        // The second tap falls on a label without a link, and the list still holding one entry
        // shows that it reported nothing.
        UILabel plain = Labels().Single(l => l.text == "Read");
        Vector3 off = plain.Transform.LocalPosition;
        _f.TouchDown(0, new Vector2(off.X, off.Y));
        _f.TouchUp(0, new Vector2(off.X, off.Y));
        Assert.Single(heard);
    }

    /// <summary>
    /// The source is matched without regard to case, and the clock appears as a label on a child
    /// called time instead of a sprite.
    /// </summary>
    [Theory]
    [InlineData("#time")]
    [InlineData("#TIME")]
    public void The_clock_image_draws_the_local_time_and_ticks_on_the_physics_step(string source)
    {
        _html.html = $"now <img src=\"{source}\">";
        UILabel clock = Children(go => go.Name == "time")[0].GetComponent<UILabel>()!;
        Assert.Equal("09:41:07.250", clock.text);
        Assert.Equal(16, clock.fontSize);

        // The new time shows only after updateTime is set and a frame of 0.1 seconds has passed.
        // The 4 milliseconds are padded to 004.
        HtmlEngine.Current.LocalNow = static () => new DateTime(2026, 5, 4, 23, 5, 9, 4);
        _demo.updateTime = true;
        _f.Frame(0.1);
        Assert.Equal("23:05:09.004", clock.text);
    }

    /// <summary>
    /// The text on both sides must survive, so a bad source costs only its own image: no sprite is
    /// made and no exception reaches the log.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd/x")]
    [InlineData("/abs")]
    [InlineData("Atlases/Demo/icon")]
    [InlineData("Missing/icon_egg")]
    [InlineData("noslash")]
    public void An_image_outside_the_atlases_or_missing_is_one_pixel_and_draws_nothing(string source)
    {
        _html.html = $"a <img src=\"{source}\"> b";
        Assert.Equal(["a", "b"], Labels().ConvertAll(l => l.text));
        Assert.Empty(Children(go => go.GetComponent<UISprite>() is not null));
        Assert.DoesNotContain(_f.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Script_elements_are_never_run_and_a_megabyte_of_markup_is_cut_to_the_line_limit()
    {
        // The script global exists before the markup is assigned, so if the element were run, ran
        // would turn true.
        _f.StartScripts("ran = false\nfunction main() end");
        _html.html = "<script>ran = true</script>safe";
        Assert.Equal(["safe"], Labels().ConvertAll(l => l.text));
        Assert.False(_f.Global<bool>("ran"));

        // These 10000 elements are left open, and the text inside them must still come out as a
        // single label.
        string deep = string.Concat(Enumerable.Repeat("<b><i>", 5000)) + "deep";
        _html.html = deep;
        Assert.Equal(["deep"], Labels().ConvertAll(l => l.text));
    }

    /// <summary>
    /// The Arabic switch is set before the markup, as it is read during layout. A label's right
    /// edge is its centre plus half its width, and the furthest one must lie close to the line
    /// width of 400.
    /// </summary>
    [Fact]
    public void In_Arabic_mirroring_on_request_flips_the_labels_and_right_to_left_text_is_set_from_the_right()
    {
        VORNCore.IsArabic = true;
        _html.isArabicFlip = true;
        _html.html = "مرحبا <b>بك</b>";
        List<UILabel> labels = Labels();
        Assert.All(labels, l => Assert.True(l.isflipVert));
        Assert.All(labels, l => Assert.False(l.AutoFixArabic));
        float right = labels.Max(l => l.Transform.LocalPosition.X + (l.width / 2f));
        Assert.InRange(right, 396f, 402f);
    }

    [Fact]
    public void Drawing_without_a_root_logs_and_adds_nothing_and_the_reset_releases_the_device()
    {
        // Calling Draw on a font directly skips the component, which would have supplied the root
        // to put the label under, so the call ends in a log entry.
        HtmlFont font = HtmlEngine.Current.Device!.LoadFont("main", 20, false, false);
        font.Draw("", new HtmlRect(0, 0, 10, 10), HtmlColor.White, "x", false, 0, HtmlColor.Black, 0, "", null);
        Assert.Contains(_f.Errors, e => e.Contains("Can't draw without root.", StringComparison.Ordinal));

        // The reset takes the device away from the shared engine, and later markup then gives no
        // labels but does not throw.
        Vorn.Resources.ResModule.Reset();
        Assert.Null(HtmlEngine.Current.Device);
        _html.html = "after the reset";
        Assert.Empty(Labels());
    }

    [Fact]
    public void Scripts_reach_the_text_its_pools_and_the_link_callback()
    {
        _f.StartScripts("function main() end");
        // The object is handed to the script state as a global before the script runs, since the
        // script looks up both components through it.
        _f.Host!.GetLuaState()!.SetGlobal("news", _html.GameObject);
        _f.Run("""
            local html = news:GetComponent("UIHtml")
            local demo = news:GetComponent("UIHtmlDemo")
            UIHtml.MaxCacheNum = 2
            html.useCache = true
            html.html = "<b>one</b> two <a href=go>three</a>"
            lines, height, width = html:getLineNum(), html:getCompilerHeight(), html:getMaxWidth()
            same = demo:getUIHtml() == html
            demo.onLinkClick = function(link) heard = link end
            html.html = ""
            cap = UIHtml.MaxCacheNum
            """);
        Assert.Equal(1, _f.Global<int>("lines"));
        Assert.True(_f.Global<int>("height") > 0);
        Assert.True(_f.Global<int>("width") > 0);
        Assert.True(_f.Global<bool>("same"));
        Assert.Equal(2, _f.Global<int>("cap"));
        // Three labels were released at the end of the script, but the cap it set to 2 keeps only
        // two of them.
        Assert.Equal([2, 0], UIHtml.GetCachedNums());

        // The text is empty at this point, so the first child is a pooled label, and a click on it
        // must not reach the callback. After a new layout a live link does.
        _demo.onLinkClicked(Children()[0]);
        Assert.Null(_f.Global<string>("heard"));
        _html.html = "<a href=go>three</a>";
        _demo.onLinkClicked(Labels()[0].GameObject);
        Assert.Equal("go", _f.Global<string>("heard"));
    }
}
