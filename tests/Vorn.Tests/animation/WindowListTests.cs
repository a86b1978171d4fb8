/*
 * Tests two layers that start many commanders with staggered delays. VornAnimationOrderlyExecute
 * gathers the commanders below its object into the ListEvent group of the trigger beside it,
 * giving each item a delay. VornAnimationManager plays lists of such triggers for window events
 * and calls back when the longest animation that counts has ended. Grid and Item build the first
 * kind of scene, Trigger and Entry the second; the last test joins both, with a grid as an entry
 * of a window's open list.
 */
using System.Numerics;
using Vorn.Animation;
using Vorn.Engine.Scene;
using VornAnimTrigger = Vorn.Animation.VornAnimationCommonTrigger.VornAnimTrigger;

namespace Vorn.Tests.Animation;

/// <summary>The orderly execute's staggered lists and the window animation manager's lists and callbacks.</summary>
public sealed class WindowListTests
{
    /// <summary>
    /// The position is set after the parent and in world space, so the sorts see the numbers a test
    /// gives.
    /// </summary>
    private static VornAnimatorTotalCommander Item(Transform parent, string name, Vector3 position, float length = 0.2f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        go.AddComponent<ProbeAnimator>().AnimationLength = length;
        return go.AddComponent<VornAnimatorTotalCommander>();
    }

    /// <summary>
    /// The orderly execute is added last, when the children already exist. Options are set on the
    /// returned list before a test calls initializeAll.
    /// </summary>
    private static (VornAnimationOrderlyExecute List, VornAnimationCommonTrigger Trigger) Grid(Action<Transform> fill)
    {
        var go = new GameObject("grid");
        var trigger = go.AddComponent<VornAnimationCommonTrigger>();
        fill(go.Transform);
        return (go.AddComponent<VornAnimationOrderlyExecute>(), trigger);
    }

    /// <summary>
    /// Single throws for no ListEvent group and for two, so each use also checks that there is
    /// exactly one.
    /// </summary>
    private static string Order(VornAnimationCommonTrigger t) =>
        string.Join(",", t.TriggerList!.Single(g => g.triggerType == CommonTriggerType.ListEvent).vornTotalCommanderList.Select(i => i.vornTotalCommander!.Name));

    /// <summary>
    /// Both sorts put the highest value first: x of 10, 5 and 0 gives b,c,a. With neither sort the
    /// items keep the order they were added in, and reverse turns that order around.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "b,c,a")]
    [InlineData(true, false, true, "a,c,b")]
    [InlineData(false, true, false, "top left,top right,low left")]
    [InlineData(false, true, true, "low left,top right,top left")]
    [InlineData(false, false, true, "low left,top right,top left,c,b,a")]
    public void Sorting_orders_by_position_and_reverse_turns_it_around(bool sortX, bool sortY, bool reverse, string order)
    {
        using var f = new AnimationFixture();
        var (list, trigger) = Grid(p =>
        {
            // A sort along one axis gets only the items laid out for it; without a sort both sets
            // are there, a to c first.
            if (!sortY)
            {
                Item(p, "a", new Vector3(0, 50, 0));
                Item(p, "b", new Vector3(10, 50, 0));
                Item(p, "c", new Vector3(5, 50, 0));
            }

            if (!sortX)
            {
                Item(p, "top left", new Vector3(-100, 100.0001f, 0));
                Item(p, "top right", new Vector3(100, 100, 0));
                Item(p, "low left", new Vector3(-100, -100, 0));
            }
        });
        (list.sortX, list.sortY, list.reverse) = (sortX, sortY, reverse);
        list.initializeAll();
        Assert.Equal(order, Order(trigger));
    }

    [Fact]
    public void Depth_hidden_children_and_disabled_commanders_shape_the_gathering()
    {
        using var f = new AnimationFixture();
        var (list, trigger) = Grid(p =>
        {
            var a = Item(p, "a", Vector3.Zero);
            var child = Item(a.Transform, "a.child", Vector3.Zero);
            Item(child.Transform, "a.child.child", Vector3.Zero);
            var hidden = Item(p, "hidden", Vector3.Zero);
            Item(hidden.Transform, "hidden.child", Vector3.Zero);
            hidden.GameObject.SetActive(false);
            var off = Item(p, "off", Vector3.Zero);
            off.Enabled = false;
            Item(off.Transform, "off.child", Vector3.Zero);
        });

        list.initializeAll();
        // Only direct children are taken at the default depth. The hidden one counts, the one
        // whose commander is disabled does not.
        Assert.Equal("a,hidden", Order(trigger));
        list.stackDepth = 1;
        list.initializeAll();
        // A disabled commander does not cut off the branch below it: off stays out while off.child
        // gets in. a.child.child lies one level too deep.
        Assert.Equal("a,a.child,hidden,hidden.child,off.child", Order(trigger));
        list.ignoreHide = true;
        list.initializeAll();
        // ignoreHide drops the hidden item and its child with it.
        Assert.Equal("a,a.child,off.child", Order(trigger));
        // Three builds must not pile up three groups.
        Assert.Single(trigger.TriggerList!, g => g.triggerType == CommonTriggerType.ListEvent);
    }

    [Fact]
    public void Items_start_one_step_apart_after_the_lead_in()
    {
        using var f = new AnimationFixture();
        var (list, trigger) = Grid(p =>
        {
            Item(p, "a", Vector3.Zero);
            Item(p, "b", Vector3.Zero);
            Item(p, "c", Vector3.Zero);
        });
        // The build has to use or replace this group; adding a second one would make Single in
        // Delays throw.
        trigger.TriggerList = [new VornAnimTrigger { triggerType = CommonTriggerType.ListEvent }];
        list.delay = 0.1f;
        // The argument counts steps of lead-in: 2 x 0.1 = 0.2 for the first item, then 0.1 more
        // for each one after it.
        list.initializeAll(2);
        float[] Delays() => [.. trigger.TriggerList!.Single(g => g.triggerType == CommonTriggerType.ListEvent).vornTotalCommanderList.Select(i => MathF.Round(i.delay, 4))];
        Assert.Equal([0.2f, 0.3f, 0.4f], Delays());
        // Here the lead-in is given in seconds, so the first item starts at 0.5 and the spacing
        // stays 0.1.
        list.initializeAllWithDelay(0.5f);
        Assert.Equal([0.5f, 0.6f, 0.7f], Delays());

        var empty = Grid(_ => { });
        // A grid without children still gets its group, with no items in it.
        empty.List.initializeAll();
        Assert.Empty(empty.Trigger.TriggerList!.Single().vornTotalCommanderList);
    }

    /// <summary>
    /// The items are objects of their own, not children of the trigger's object, so switching that
    /// object off leaves them active. The length goes to the animator and the delay to the list
    /// item, and the manager's choice of the longest adds the two.
    /// </summary>
    private static VornAnimationCommonTrigger Trigger(string name, CommonTriggerType type, params (float Length, float Delay)[] items)
    {
        var go = new GameObject(name);
        var t = go.AddComponent<VornAnimationCommonTrigger>();
        var g = new VornAnimTrigger { triggerType = type };
        int i = 0;
        foreach (var (length, delay) in items)
        {
            var c = new GameObject($"{name}.{i++}");
            c.AddComponent<ProbeAnimator>().AnimationLength = length;
            g.vornTotalCommanderList.Add(new VornAnimTrigger_VornAnim { vornTotalCommander = c.AddComponent<VornAnimatorTotalCommander>(), delay = delay });
        }

        t.TriggerList = [g];
        return t;
    }

    private static VornAnim_Item Entry(VornAnimationCommonTrigger t, bool ignore = false) => new() { vornCommonTrigger = t, callbackIgnore = ignore };

    [Fact]
    public void The_open_list_calls_back_once_when_its_longest_animation_ends()
    {
        using var f = new AnimationFixture();
        var title = Trigger("title", CommonTriggerType.CustomEvent1, (0.4f, 0f));
        var panel = Trigger("panel", CommonTriggerType.CustomEvent1, (0.3f, 0.3f), (0.2f, 0f));
        var ignored = Trigger("ignored", CommonTriggerType.CustomEvent1, (2f, 0f));
        var window = new GameObject("window").AddComponent<VornAnimationManager>();
        window.playOnOpen = [Entry(title), Entry(panel), Entry(ignored, ignore: true)];
        int calls = 0;
        window.PlayAllOnWindowOpen(callback: () => calls++);

        // The candidates are 0.4 for title and 0.3 + 0.3 = 0.6 and 0.2 for panel. The ignored
        // entry would win with 2 s, but callbackIgnore keeps it out of the choice.
        Assert.Same(panel.TriggerList![0].vornTotalCommanderList[0].vornTotalCommander, window.OpenCallbackTarget);
        Assert.True(window.WindowOpenAnimationIsPlaying());
        // Seven frames are too few for the 0.6 s and nine are enough. The thirty after that
        // outlast the ignored entry too, whose end must not call back again.
        f.Frames(7);
        Assert.Equal(0, calls);
        f.Frames(2);
        Assert.Equal(1, calls);
        f.Frames(30);
        Assert.Equal(1, calls);
        Assert.False(window.WindowOpenAnimationIsPlaying());
        Assert.False(window.IsPlayingAnyAnimation());
    }

    [Fact]
    public void Equal_lengths_go_to_the_first_entry_and_inactive_lists_never_call_back()
    {
        using var f = new AnimationFixture();
        var first = Trigger("first", CommonTriggerType.CustomEvent1, (0.8f, 0f));
        var second = Trigger("second", CommonTriggerType.CustomEvent1, (0.8f, 0f));
        var window = new GameObject("window").AddComponent<VornAnimationManager>();
        window.playOnClose = [Entry(first), Entry(second)];
        // Both entries last 0.8 s, so the first is chosen; a target is picked even though no
        // callback is passed.
        window.PlayAllOnWindowClose();
        Assert.Same(first.TriggerList![0].vornTotalCommanderList[0].vornTotalCommander, window.CloseCallbackTarget);

        var asleep = Trigger("asleep", CommonTriggerType.CustomEvent1, (0.5f, 0f));
        // Only the trigger's object sleeps. Its animation then does not count, no target is
        // chosen, and the callback is not run at once either, unlike for an unknown key.
        asleep.GameObject.SetActive(false);
        window.playOnMoveBack = [Entry(asleep)];
        int calls = 0;
        window.PlayAllOnWindowBack(callback: () => calls++);
        f.Frames(20);
        Assert.Equal(0, calls);
        Assert.Null(window.MoveBackCallbackTarget);
    }

    [Fact]
    public void Keyed_lists_call_back_at_once_without_a_key_and_once_at_the_end_with_one()
    {
        using var f = new AnimationFixture();
        var hop = Trigger("hop", CommonTriggerType.CustomEvent2, (0.3f, 0f));
        var window = new GameObject("window").AddComponent<VornAnimationManager>();
        window.playOnCustomTime = [new VornAnim_Common_Items { key = "hop", vornAnimItems = [Entry(hop)] }];
        var calls = new List<string>();

        // An unknown key leaves nothing to wait for, so the callback runs inside the call itself.
        window.PlayAllByKey("nothing", () => calls.Add("nothing"));
        Assert.Equal(["nothing"], calls);

        // The trigger type is passed because hop's group is a CustomEvent2 group, unlike those of
        // the window lists above.
        window.PlayAllByKey("hop", () => calls.Add("hop"), CommonTriggerType.CustomEvent2);
        Assert.True(window.CustomTimeAnimationIsPlaying());
        f.Frames(10);
        Assert.Equal(["nothing", "hop"], calls);
        Assert.False(window.CustomTimeAnimationIsPlaying());
    }

    [Fact]
    public void Queries_turn_false_once_only_loops_remain_and_resets_drop_the_open_target()
    {
        using var f = new AnimationFixture();
        var window = new GameObject("window").AddComponent<VornAnimationManager>();
        Assert.False(window.WindowOpenAnimationIsPlaying());
        var t = Trigger("looping", CommonTriggerType.CustomEvent1, (0.2f, 0f));
        var loop = t.TriggerList![0].vornTotalCommanderList[0].vornTotalCommander!;
        loop.VornAnimatorList[0].LoopMode = VornAnimator.ELoopMode.LOOP;
        window.playOnOpen = [Entry(t)];
        window.playOnToggleChange = [new VornAnim_Toggle_Items { toggleIndex = 2, vornAnimItems = [Entry(t)] }];

        window.PlayAllOnWindowOpen();
        // A loop would keep the query true for good, so loops do not count in it, although the
        // commander is playing and is held as the callback target.
        Assert.False(window.WindowOpenAnimationIsPlaying());
        Assert.True(loop.IsPlaying);
        Assert.NotNull(window.openCallbackTarget);
        window.ResetAllOnWindowOpen();
        Assert.Null(window.openCallbackTarget);

        // No entry has toggle index 1, so nothing starts. Index 2 sets the flag, but the query
        // stays false because its one animation loops.
        window.PlayAllOnWindowToggle(1);
        Assert.False(window.isTogglePlaying);
        window.PlayAllOnWindowToggle(2);
        Assert.True(window.isTogglePlaying);
        Assert.False(window.WindowToggleAnimationIsPlaying());
    }

    [Fact]
    public void A_list_entry_rebuilds_its_group_on_reset_and_replay_but_not_on_play()
    {
        using var f = new AnimationFixture();
        var (list, trigger) = Grid(p =>
        {
            Item(p, "row 1", new Vector3(0, 10, 0));
            Item(p, "row 2", new Vector3(0, 0, 0));
        });
        list.delay = 0.1f;
        var window = new GameObject("window").AddComponent<VornAnimationManager>();
        window.playOnOpen = [new VornAnim_Item { vornCommonTrigger = trigger, isListAnimation = true, orderlyExecute = list, listDelay = 0.2f }];

        window.ResetAllOnWindowOpen();
        Assert.Equal("row 1,row 2", Order(trigger));
        Item(list.Transform, "row 3", new Vector3(0, -10, 0));
        // Row 3 joined after the reset had built the group. Play takes the group as it stands and
        // misses the row; the replay gathers again and finds it.
        window.PlayAllOnWindowOpen();
        Assert.Equal("row 1,row 2", Order(trigger));
        window.RePlayAllOnWindowOpen();
        Assert.Equal("row 1,row 2,row 3", Order(trigger));
        // listDelay gives the first row its 0.2, and the list's own delay of 0.1 is the step to
        // each next row.
        Assert.Equal([0.2f, 0.3f, 0.4f], trigger.TriggerList!.Single(g => g.triggerType == CommonTriggerType.ListEvent).vornTotalCommanderList.Select(i => MathF.Round(i.delay, 4)));
    }
}
