/*
 * Exercises VornAnimationCommonTrigger, which holds groups of commanders, effects and legacy
 * animations and plays, resets or finishes the groups of a given type. Commander, Group and
 * Trigger build the parts from the inside out: a probe with its commander, a group listing
 * commanders with delays, and a trigger object holding the groups. Items with a delay become named
 * waits in VORNCo, so their timing is checked through that name and through IsPlaying. Groups for
 * OnEnable and OnStart play by themselves as frames pass, while the others need PlayAll or a
 * message.
 */
using Vorn.Animation;
using Vorn.Core;
using Vorn.Engine.Scene;
using VornAnimTrigger = Vorn.Animation.VornAnimationCommonTrigger.VornAnimTrigger;

namespace Vorn.Tests.Animation;

/// <summary>Trigger groups: when they play, their wait names, delays as named waits, resets, queries and lengths.</summary>
public sealed class CommonTriggerTests
{
    private static VornAnimatorTotalCommander Commander(string name, float length, float delay = 0f, VornAnimator.ELoopMode mode = VornAnimator.ELoopMode.ONCE)
    {
        var go = new GameObject(name);
        var a = go.AddComponent<ProbeAnimator>();
        (a.AnimationLength, a.AnimationDelay, a.LoopMode) = (length, delay, mode);
        return go.AddComponent<VornAnimatorTotalCommander>();
    }

    /// <summary>
    /// A null commander is allowed and stands for a lost reference, which some tests need.
    /// </summary>
    private static VornAnimTrigger Group(CommonTriggerType type, params (VornAnimatorTotalCommander? Commander, float Delay)[] items)
    {
        var g = new VornAnimTrigger { triggerType = type };
        foreach (var (c, d) in items)
        {
            g.vornTotalCommanderList.Add(new VornAnimTrigger_VornAnim { vornTotalCommander = c, delay = d });
        }

        return g;
    }

    private static VornAnimationCommonTrigger Trigger(string name, params VornAnimTrigger[] groups)
    {
        var go = new GameObject(name);
        // The parent gives the trigger the path "Window/trigger" that the logged messages are
        // checked for.
        go.Transform.SetParent(new GameObject("Window").Transform);
        var t = go.AddComponent<VornAnimationCommonTrigger>();
        t.TriggerList = [.. groups];
        return t;
    }

    [Fact]
    public void Wait_names_count_every_group_and_only_items_that_have_a_commander()
    {
        using var f = new AnimationFixture();
        var a = Commander("a", 0.2f);
        var b = Commander("b", 0.2f);
        var t = Trigger("trigger", Group(CommonTriggerType.OnClick, (a, 0f)), Group(CommonTriggerType.CustomEvent1, (null, 0f), (b, 0.5f)));
        t.ResetAll(CommonTriggerType.CustomEvent1);

        int id = t.GameObject.InstanceId;
        Assert.Equal(string.Empty, t.TriggerList![0].vornTotalCommanderList[0].name);
        // The name is built from the instance id, the group's index among all groups, and a
        // counter of items in the group that have a commander. The item sits at index 1, but the
        // null entry before it is not counted, which gives _1_0_. The OnClick item has an empty
        // name because its type has not been initialised.
        Assert.Equal($"{id}_1_0_vornAnim", t.TriggerList[1].vornTotalCommanderList[1].name);
        Assert.Contains("vornTotalCommander可能存在引用丢失: Window/trigger", f.Errors);
    }

    [Fact]
    public void Delayed_items_are_named_waits_that_a_replay_restarts_and_a_reset_cancels()
    {
        using var f = new AnimationFixture();
        var a = Commander("a", 0.2f);
        var t = Trigger("trigger", Group(CommonTriggerType.CustomEvent2, (a, 0.3f)));
        t.PlayAll(CommonTriggerType.CustomEvent2);
        string name = t.TriggerList![0].vornTotalCommanderList[0].name;
        Assert.True(VORNCo.IsWaitCoroutine(name));

        // The replay has to restart the wait and not let the first one run on. Four frames are
        // enough for the delay, as the last check shows, so an unrestarted wait would have played
        // the commander by the time of the IsPlaying check that expects false.
        f.Frames(2);
        t.PlayAll(CommonTriggerType.CustomEvent2);
        f.Frames(2);
        Assert.False(a.IsPlaying);
        f.Frames(2);
        Assert.True(a.IsPlaying);

        // The commander is stopped first, so that a true IsPlaying at the end could only come from
        // a wait that survived the reset.
        a.StopAll();
        t.PlayAll(CommonTriggerType.CustomEvent2);
        t.ResetAll(CommonTriggerType.CustomEvent2);
        Assert.False(VORNCo.IsWaitCoroutine(name));
        f.Frames(6);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void An_inactive_trigger_does_not_play_but_still_resets_and_initialises()
    {
        using var f = new AnimationFixture();
        var a = Commander("a", 0.2f);
        var fx = new GameObject("fx");
        fx.Transform.SetParent(new GameObject("fx parent").Transform);
        var group = Group(CommonTriggerType.CustomEvent1, (a, 0f));
        group.fxObjectList.Add(new VornAnimTrigger_FxObject { fxObject = fx });
        var t = Trigger("trigger", group);
        t.GameObject.SetActive(false);

        // On an inactive object PlayAll returns without a trace: the type is not initialised, the
        // effect is left visible and the commander idle. ResetAll has no such condition; it
        // initialises the type and hides the effect, so a hidden window can be prepared before it
        // is shown.
        t.PlayAll(CommonTriggerType.CustomEvent1);
        Assert.Empty(t.initedTypesSet);
        Assert.True(fx.ActiveSelf);
        Assert.False(a.IsPlaying);

        t.ResetAll(CommonTriggerType.CustomEvent1);
        Assert.Contains(CommonTriggerType.CustomEvent1, t.initedTypesSet);
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void Enable_plays_from_one_frame_after_start_at_most_once_per_tenth_of_a_second()
    {
        using var f = new AnimationFixture();
        // A length of 5 s keeps these animations from ending by themselves, so IsPlaying changes
        // only through the test's own calls.
        var onEnable = Commander("enable", 5f);
        var onStart = Commander("start", 5f);
        var t = Trigger("trigger", Group(CommonTriggerType.OnEnable, (onEnable, 0f)), Group(CommonTriggerType.OnStart, (onStart, 0f)));
        f.Frame(0.2);
        // The first frame is too early; both the enable and the start groups play in the second.
        Assert.False(onEnable.IsPlaying);
        f.Frame(0.2);
        Assert.True(onEnable.IsPlaying && onStart.IsPlaying);
        Assert.True(t.uiAnchorSafe);

        // an enable within a tenth of a second of the last enable play is silent; after it, the groups play again
        for (int round = 0; round < 2; round++)
        {
            onEnable.StopAll();
            Reenable(t);
            Assert.False(onEnable.IsPlaying);
            f.Frame(0.2);
            Reenable(t);
            Assert.True(onEnable.IsPlaying);
        }
    }

    /// <summary>
    /// Setting Enabled runs the enable handling at once, which lets callers check IsPlaying without
    /// stepping a frame.
    /// </summary>
    private static void Reenable(Behaviour b)
    {
        b.Enabled = false;
        b.Enabled = true;
    }

    [Fact]
    public void A_click_message_plays_the_click_groups()
    {
        using var f = new AnimationFixture();
        var bounce = Commander("bounce", 0.3f);
        var t = Trigger("button", Group(CommonTriggerType.OnClick, (bounce, 0f)));
        f.Frame();
        // The handler is found by its name as a string, so renaming it would break clicks without
        // a compile error.
        t.GameObject.SendMessage("OnClick");
        Assert.True(bounce.IsPlaying);
    }

    [Fact]
    public void The_playing_query_can_leave_out_looping_animations()
    {
        using var f = new AnimationFixture();
        var loop = Commander("loop", 0.2f, mode: VornAnimator.ELoopMode.LOOP);
        var t = Trigger("trigger", Group(CommonTriggerType.CustomEvent1, (loop, 0f)), Group(CommonTriggerType.CustomEvent2, (null, 0f)));
        t.PlayAll(CommonTriggerType.CustomEvent1);
        Assert.True(t.isAnimationPlaying());
        // Passing true ignores looping animations, which would otherwise keep the answer true for
        // as long as they run.
        Assert.False(t.isAnimationPlaying(true));
        // The null commander belongs to the CustomEvent2 group, which was never played, yet its
        // lost reference is logged.
        Assert.Contains("vornTotalCommander可能存在引用丢失: Window/trigger", f.Lines);
    }

    [Fact]
    public void The_longest_item_wins_over_every_group_and_the_first_of_equals()
    {
        using var f = new AnimationFixture();
        var a = Commander("a", 1.0f);
        var b = Commander("b", 1.5f);
        var c = Commander("c", 1.0f);
        var t = Trigger("trigger", Group(CommonTriggerType.OnClick, (a, 0.5f)), Group(CommonTriggerType.CustomEvent1, (b, 0f), (c, 0.5f)));
        // An item's length is its delay plus its commander's length: 0.5 + 1.0, 0 + 1.5 and 0.5 +
        // 1.0 all make 1.5. On a tie the earliest item is kept, so a is returned. Commanders on
        // inactive objects are skipped, and with none left the result is 0 and null.
        Assert.Equal(1.5f, t.GetVornTotalCommanderListMaxLength(out var critical));
        Assert.Same(a, critical);

        a.GameObject.SetActive(false);
        b.GameObject.SetActive(false);
        c.GameObject.SetActive(false);
        Assert.Equal(0f, t.GetVornTotalCommanderListMaxLength(out critical));
        Assert.Null(critical);
    }

    [Fact]
    public void Groups_are_built_staggered_cleared_by_type_and_a_bad_group_index_changes_nothing()
    {
        using var f = new AnimationFixture();
        var a = Commander("a", 0.2f);
        var b = Commander("b", 0.2f);
        var t = Trigger("trigger", Group(CommonTriggerType.ListEvent), Group(CommonTriggerType.ListEvent), Group(CommonTriggerType.ListEvent), Group(CommonTriggerType.OnClick));
        t.InitCommanderToType(CommonTriggerType.ListEvent, [a, b], 0.1f, 2);
        Assert.Contains("该类型commonTriggerType不为空，请检查！", f.Lines);
        // The type already has groups, so the call logs a message and adds nothing. clearOneType
        // has to come first; it removes all three ListEvent groups and leaves the OnClick one.
        Assert.Equal(4, t.TriggerList!.Count);

        t.clearOneType(CommonTriggerType.ListEvent);
        Assert.Single(t.TriggerList);
        t.InitCommanderToType(CommonTriggerType.ListEvent, [a, b], 0.1f, 2);
        // The last argument shifts the stagger: item i waits (i + 2) * 0.1, so 0.2 and 0.3.
        // Rounding hides the float error of the product.
        Assert.Equal([0.2f, 0.3f], t.TriggerList[1].vornTotalCommanderList.Select(i => i.delay).Select(d => MathF.Round(d, 4)));

        Assert.Throws<ArgumentOutOfRangeException>(() => t.addVornAnimToTriggerType(CommonTriggerType.CustomEvent2, a, 0f, 7));
        // The bad index is rejected before the type is initialised, so a failed call leaves no
        // half-made state.
        Assert.DoesNotContain(CommonTriggerType.CustomEvent2, t.initedTypesSet);
        t.addVornAnimToTriggerType(CommonTriggerType.OnClick, a, 0.4f);
        Assert.Single(t.TriggerList[0].vornTotalCommanderList);
        t.addVornAnimToTriggerType(CommonTriggerType.CustomEvent2, a, 0.4f);
        // The OnClick group still has one item: a commander added for a type without a group must
        // not end up in a group of another type.
        Assert.Single(t.TriggerList[0].vornTotalCommanderList);
    }

    [Fact]
    public void Effects_restart_on_play_and_legacy_items_stop_on_reset()
    {
        using var f = new AnimationFixture();
        var fx = new GameObject("fx");
        fx.Transform.SetParent(new GameObject("p").Transform);
        var group = Group(CommonTriggerType.CustomEvent1);
        group.fxObjectList.Add(new VornAnimTrigger_FxObject { fxObject = fx });
        var legacyObject = new GameObject("legacy");
        var legacy = legacyObject.AddComponent<Vorn.Engine.Animation.LegacyAnimation>();
        // The wrap mode is Loop, so the legacy animation counts as playing in the plain query and
        // is left out when looping animations are excluded.
        var clip = new Vorn.Engine.Assets.AnimationClip("idle", 1f, 30f, Vorn.Engine.Assets.AnimationWrap.Loop, true, [], []);
        legacy.Clip = clip;
        legacy.AddClip(clip, "idle");
        group.engineAnimationList.Add(new VornAnimTrigger_EngineAnim { animation = legacy });
        var t = Trigger("trigger", group);

        t.PlayAll(CommonTriggerType.CustomEvent1);
        Assert.True(fx.ActiveSelf);
        Assert.True(legacy.IsPlaying);
        Assert.True(t.isAnimationPlaying());
        Assert.False(t.isAnimationPlaying(true));

        // FinishAll also ends what has no end of its own: the effect object is hidden and the
        // looping legacy clip is stopped.
        t.FinishAll(CommonTriggerType.CustomEvent1);
        Assert.False(fx.ActiveSelf);
        Assert.False(legacy.IsPlaying);
    }
}
