/*
 * Tests what VornAnimatorSize and VornAnimatorAlpha write to a UIWidget, mostly by calling Animate
 * with a factor and reading the widget back. The table test plays through a commander instead,
 * since the request for a new layout comes with the updates. FakeTable and FakeButton implement
 * the two interfaces through which the animators reach other components.
 */
using System.Numerics;
using Vorn.Animation;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Tests.Animation;

/// <summary>The size and alpha animators on widgets of the kit.</summary>
public sealed class WidgetAnimatorTests
{
    [Fact]
    public void Size_truncates_clamped_blends_and_adds_a_widget_when_the_target_has_none()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("panel");
        var size = go.AddComponent<VornAnimatorSize>();
        size.InitSize = new Vector2(0, 10);
        size.TargetSize = new Vector2(199.8f, 30);
        size.Animate(0.5f);
        // Half of 199.8 is 99.9, cut to 99; the height blends from 10 to 30 and lands on 20. The
        // panel had no widget, so one was added and a line naming the panel was logged.
        Assert.Equal((99, 20), (size.widget.width, size.widget.height));
        Assert.Contains(f.Lines, l => l.StartsWith("panel", StringComparison.Ordinal));

        // OutElastic overshoots 1 and would push the width past 199 if the blend were not clamped.
        size.EaseTypes = [EaseType.OutElastic, EaseType.OutElastic];
        for (int i = 1; i < 20; i++)
        {
            size.Animate(i / 20f);
            Assert.True(size.widget.width <= 199);
        }

        size.EaseTypes = [EaseType.Linear, EaseType.Linear];
        // past the int range a width holds at its end; a height whose blend is not a number stays as it was
        int height = size.widget.height;
        size.TargetSize = new Vector2(3e12f, float.NaN);
        size.Animate(1f);
        Assert.Equal((int.MaxValue, height), (size.widget.width, size.widget.height));
        size.TargetSize = new Vector2(199.8f, 30);

        var other = new GameObject("other").AddComponent<VornAnimatorSize>();
        size.Reverse(other);
        Assert.Equal((new Vector2(199.8f, 30), new Vector2(0, 10)), (other.InitSize, other.TargetSize));
        Assert.Throws<InvalidCastException>(() => size.CopyTo(new GameObject("x").AddComponent<VornAnimatorScale>()));
    }

    [Fact]
    public void Size_asks_the_nearest_table_to_lay_out_again_and_stops_asking_without_one()
    {
        using var f = new AnimationFixture();
        var table = new GameObject("table").AddComponent<FakeTable>();
        var cell = new GameObject("cell");
        cell.Transform.SetParent(table.Transform);
        cell.AddComponent<UIWidget>();
        var size = cell.AddComponent<VornAnimatorSize>();
        size.updateTable = true;
        size.TargetSize = new Vector2(50, 50);
        size.AnimationLength = 0.2f;
        cell.AddComponent<VornAnimatorTotalCommander>().PlayAll();
        f.Frames(2);
        Assert.True(table.repositionNow);

        var lonely = new GameObject("lonely").AddComponent<VornAnimatorSize>();
        lonely.updateTable = true;
        // No table is found above this object, so the flag turns itself off.
        lonely.OnUpdate();
        Assert.False(lonely.updateTable);
    }

    [Fact]
    public void Alpha_fades_unclamped_and_a_reset_lets_a_button_record_its_colour_first()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("button");
        var sprite = go.AddComponent<UIWidget>();
        var button = go.AddComponent<FakeButton>();
        var fade = go.AddComponent<VornAnimatorAlpha>();
        (fade.InitAlpha, fade.TargetAlpha) = (0f, 1f);
        fade.EaseTypes = [EaseType.OutElastic];
        float max = 0f;
        for (int i = 1; i < 20; i++)
        {
            fade.Animate(i / 20f);
            max = Math.Max(max, sprite.alpha);
        }

        Assert.True(max > 1f);
        // The button must record before the reset writes InitAlpha: it sees 0.7, then alpha drops
        // to 0. The single record also shows that the Animate calls above recorded nothing.
        sprite.alpha = 0.7f;
        fade.ResetToInitialState(false);
        Assert.Equal([0.7f], button.Recorded);
        Assert.Equal(0f, sprite.alpha);

        var other = new GameObject("other").AddComponent<VornAnimatorAlpha>();
        // Reverse swaps the ends of fade itself as well as handing them over, so both now go from
        // 1 to 0.
        fade.Reverse(other);
        Assert.Equal((1f, 0f, 1f, 0f), (fade.InitAlpha, fade.TargetAlpha, other.InitAlpha, other.TargetAlpha));
        var sprite2 = new GameObject("s").AddComponent<VornAnimatorSpriteAlpha>();
        // The cast fails only after the shared part was copied: sprite2 already points at fade's
        // object.
        Assert.Throws<InvalidCastException>(() => fade.CopyTo(sprite2));
        Assert.Same(go, sprite2.realTarget);
    }

    private sealed class FakeTable : Behaviour, IRepositionable
    {
        public bool repositionNow { get; set; }
    }

    private sealed class FakeButton : Behaviour, IDefaultColorOwner
    {
        public List<float> Recorded { get; } = [];

        /// <summary>
        /// Reads the alpha at the moment of the call, which tells whether it ran before or after
        /// the fade wrote its own.
        /// </summary>
        public void ResetDefaultColor() => Recorded.Add(GetComponent<UIWidget>()!.alpha);
    }
}
