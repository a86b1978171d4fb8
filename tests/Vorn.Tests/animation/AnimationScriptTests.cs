/*
 * Drives animation components from script chunks and checks the outcome from C#. Each test enters
 * an AnimationContext beside a ScriptFixture, hands components to the script as globals, runs a
 * chunk, then reads script globals or the objects themselves. Where an animation has to progress,
 * the test steps it with Frame between chunks. The scope is declared after the fixture, so it is
 * disposed first.
 */
using System.Numerics;
using Vorn.Animation;
using Vorn.Core;
using Vorn.Engine.Scene;
using Vorn.Tests.Script;

namespace Vorn.Tests.Animation;

/// <summary>The animation system as the scripts reach it: module, classes, enumerations, callbacks and trailing defaults.</summary>
public sealed class AnimationScriptTests
{
    /// <summary>
    /// Covers one unit played through its commander and one window manager played by key, with
    /// script functions as callbacks. What the first chunk stores is checked before any frame runs,
    /// the callbacks and the final scale after them.
    /// </summary>
    [Fact]
    public void Scripts_configure_play_and_hear_back_from_a_unit_and_a_window()
    {
        using var f = new ScriptFixture();
        var animation = new AnimationContext();
        using AnimationContext.Scope scope = animation.Enter();
        new GameObject("scheduler").AddComponent<VORNScheduler>();
        var go = new GameObject("unit");
        var scale = go.AddComponent<VornAnimatorScale>();
        var commander = go.AddComponent<VornAnimatorTotalCommander>();
        var trigger = go.AddComponent<VornAnimationCommonTrigger>();
        var manager = new GameObject("window").AddComponent<VornAnimationManager>();
        // The only key is "pop", so the script's call with "missing" finds no entry.
        manager.playOnCustomTime = [new VornAnim_Common_Items { key = "pop", vornAnimItems = [new VornAnim_Item { vornCommonTrigger = trigger }] }];
        f.State.SetGlobal("scale", scale);
        f.State.SetGlobal("commander", commander);
        f.State.SetGlobal("trigger", trigger);
        f.State.SetGlobal("manager", manager);

        f.Run("""
            local A = VornAnimation
            scale.AnimationLength = 0.5
            scale.TargetScale = { x = 2, y = 2, z = 2 }
            events = {}
            scale.OnStateChanged = function(a, from, to) events[#events + 1] = tostring(from) .. '>' .. tostring(to) end
            commander.playFinishedCallback = function() events[#events + 1] = 'unit done' end
            commander:PlayAll()
            critical = commander.IsPlaying
            length = commander:GetAnimationLength()

            local group = A.VornAnimationCommonTrigger.VornAnimTrigger.New()
            group.triggerType = A.CommonTriggerType.CustomEvent2
            groupType = group.triggerType == A.CommonTriggerType.IntToEnum(102) and tostring(group.triggerType)
            keyed = {}
            manager:PlayAllByKey('missing', function() keyed[#keyed + 1] = 'missing' end)
            manager:PlayAllByKey('pop', function() keyed[#keyed + 1] = 'pop' end, A.CommonTriggerType.IntToEnum(102))
            playing = trigger:isAnimationPlaying()
            max, longest = trigger:GetVornTotalCommanderListMaxLength()
            """);

        Assert.True(f.Global<bool>("critical"));
        // The script's "and" yields the name only if IntToEnum(102) equals CustomEvent2; otherwise
        // groupType would be false.
        Assert.Equal("CustomEvent2", f.Global<string>("groupType"));
        Assert.Equal(0.5, f.Global<double>("length"), 5);
        Assert.False(f.Global<bool>("playing"));
        // The script creates a trigger group but never adds it to the trigger, so there is no
        // commander list to measure and the length is 0.
        Assert.Equal(0.0, f.Global<double>("max"));
        // Eight frames of 0.1 s make 0.8 s, enough to pass the 0.5 s animation and let its finish
        // callback run.
        for (int i = 0; i < 8; i++)
        {
            f.Frame(0.1);
        }

        // events and keyed are script globals, so this second chunk can still read them; A and
        // group were local to the first.
        f.Run("n = #events; last = events[#events]; first = keyed[1]; count = #keyed");
        Assert.Equal("unit done", f.Global<string>("last"));
        Assert.Equal("missing", f.Global<string>("first"));
        // Only the call with the unknown key has called back; the one for "pop" has not done so
        // within these frames.
        Assert.Equal(1, f.Global<int>("count"));
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.True(f.Reports.Count == 0, string.Join("\n", f.Reports));
    }

    /// <summary>
    /// Tells the two forms of Animate apart by their arguments: a single number poses the object at
    /// once, while two tables set new end points and start a run.
    /// </summary>
    [Fact]
    public void Every_kind_takes_the_one_number_pose_as_well_as_its_own_end_points()
    {
        using var f = new ScriptFixture();
        using AnimationContext.Scope scope = new AnimationContext().Enter();
        var go = new GameObject("kinds");
        var scale = go.AddComponent<VornAnimatorScale>();
        scale.TargetScale = new Vector3(3, 3, 3);
        f.State.SetGlobal("scale", scale);
        f.Run("scale:Animate(0.5)");
        // Halfway from the initial scale 1 to the target 3 is 1 + 0.5 * 2 = 2.
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        f.Run("scale:Animate({ x = 1, y = 1, z = 1 }, { x = 5, y = 5, z = 5 }); state = tostring(scale.State)");
        // No frame has run since the call, so the state is still the one that Animate itself
        // leaves.
        Assert.Equal("DELAY", f.Global<string>("state"));
        Assert.Equal(new Vector3(5, 5, 5), scale.TargetScale);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void A_script_path_goes_through_its_list_of_points()
    {
        using var f = new ScriptFixture();
        using AnimationContext.Scope scope = new AnimationContext().Enter();
        var go = new GameObject("runner");
        f.State.SetGlobal("path", go.AddComponent<DOPathWrapper>());
        f.Run("tween = path:DOPath({ { x = 4, y = 0, z = 0 }, { x = 4, y = 0, z = 4 } }, 1, 0, 0, 10, { r = 1, g = 1, b = 1, a = 1 })");
        for (int i = 0; i < 3; i++)
        {
            f.Frame(0.25);
        }

        // The path runs from the origin through two legs of 4 units in 1 s. After 3 * 0.25 = 0.75
        // s it has covered 6 of 8 units: the whole first leg and 2 units of the second, hence (4,
        // 0, 2).
        Assert.True(Vector3.Distance(new Vector3(4, 0, 2), go.Transform.Position) < 1e-3f, go.Transform.Position.ToString());
        // A number where the list of points belongs must raise an error that pcall can catch, not
        // be taken as an empty path.
        f.Run("ok = pcall(function() path:DOPath(7, 1, 0, 0, 10, { r = 1, g = 1, b = 1, a = 1 }) end)");
        Assert.False(f.Global<bool>("ok"));
    }

    [Fact]
    public void Bad_arguments_reach_the_script_as_script_errors()
    {
        using var f = new ScriptFixture();
        using AnimationContext.Scope scope = new AnimationContext().Enter();
        var trigger = new GameObject("t").AddComponent<VornAnimationCommonTrigger>();
        f.State.SetGlobal("trigger", trigger);
        // pcall keeps the error inside the script and returns its text, which must name the
        // offending parameter.
        f.Run("ok, message = pcall(function() trigger:clearTriggerList(3) end)");
        Assert.False(f.Global<bool>("ok"));
        Assert.Contains("groupId", f.Global<string>("message"), StringComparison.Ordinal);
    }
}
