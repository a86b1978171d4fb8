/*
 * Checks how objects and components leave the engine: at once through DestroyImmediate, at the end
 * of the frame through Destroy, or after a delay in scaled time. Each test makes its own
 * TestEngine, which new objects join, and steps it with Frame, 0.25 s at a time. Recorder
 * components write "label:callback" marks to a list, and their OnCall hook lets a test destroy or
 * disable things from inside a callback. The tests then compare the marks, the logged errors and
 * IsAlive with what should be left.
 */
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Scene;

public class DestroyTests
{
    [Fact]
    public void Destroy_now_runs_every_handler_before_it_returns_and_takes_the_children()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        Recorder p = parent.AddComponent<Recorder>();
        p.Label = "p";
        Recorder c = child.AddComponent<Recorder>();
        c.Label = "c";
        // Swapped in after AddComponent, so the Awake and OnEnable marks stay in the old lists and
        // the shared one starts with OnDisable.
        p.Calls = c.Calls = calls;

        EngineObject.DestroyImmediate(parent);

        // Two passes over the tree: the parent and child are both disabled before either gets
        // OnDestroy, parent first in each pass.
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy" }, calls);
        foreach (EngineObject o in new EngineObject[] { parent, child, p, c, child.Transform })
        {
            Assert.False(EngineObject.IsAlive(o));
            // The conversion to a condition and the ! operator must both agree with IsAlive, so
            // both are tried on dead objects, components and a transform.
            Assert.False(o ? true : false);
            Assert.True(!o);
        }

        Assert.Null(GameObject.Find("p"));
        Assert.Null(GameObject.Find("c"));
        Assert.Equal(0, t.Engine.Scenes.ActiveScene.RootCount);
        // The C# reference outlives the object; a query on it answers null and does not throw.
        Assert.Null(parent.GetComponent<Recorder>());
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_the_object_lives_until_then()
    {
        using var t = new TestEngine();
        var go = new GameObject("a");
        var watcher = go.AddComponent<Recorder>();
        bool aliveAtEndOfFrame = false;
        // End of frame handlers run before the waiting destroys are carried out, so this one still
        // sees the object alive.
        t.Engine.EndOfFramePhase += _ => aliveAtEndOfFrame = EngineObject.IsAlive(go);
        watcher.OnCall = (self, call) =>
        {
            if (call == "Update")
            {
                EngineObject.Destroy(self.GameObject);
            }
        };

        t.Frame();
        Assert.True(aliveAtEndOfFrame);
        Assert.False(EngineObject.IsAlive(go));
        // LateUpdate still runs after the Destroy call made in Update. FixedUpdate marks are
        // filtered out because this test does not set the fixed step.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate", "r:OnDisable", "r:OnDestroy" },
            watcher.Calls.Where(c => c != "r:FixedUpdate"));
    }

    [Theory]
    [InlineData(1.0f, 1f, 4)] // due at 1.25: the fourth 0.25 s frame reaches it
    [InlineData(1.0f, 0f, -1)] // time scale 0: never
    [InlineData(0.2f, 1f, 1)]
    [InlineData(0.8f, 2f, 2)]
    public void Destroy_after_a_delay_counts_scaled_time(float delay, float timeScale, int framesUntilGone)
    {
        using var t = new TestEngine();
        // Starting from 0.25 shows that the delay counts from the time of the call. Delay 0.8 is
        // due at 1.05; at time scale 2 the frames reach 0.75 and then 1.25, so the second one
        // takes the object.
        t.Frame(); // time 0.25
        var go = new GameObject("a");
        t.Engine.Time.TimeScale = timeScale;
        EngineObject.Destroy(go, delay);
        // Stays -1 when the object outlives all six frames, which is what the time scale 0 case
        // expects.
        int gone = -1;
        for (int frame = 1; frame <= 6 && gone < 0; frame++)
        {
            t.Frame();
            if (!EngineObject.IsAlive(go))
            {
                gone = frame;
            }
        }

        Assert.Equal(framesUntilGone, gone);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object_and_the_transform_cannot_go()
    {
        using var t = new TestEngine();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(r);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:OnDisable", "r:OnDestroy" }, r.Calls);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(EngineObject.IsAlive(go));
        // The recorder was the one behaviour in the update list, so its destruction must empty the
        // list.
        Assert.Equal(0, t.Engine.UpdateListCount);

        // An object keeps its transform for life: the call is refused with one logged error, not
        // an exception.
        EngineObject.DestroyImmediate(go.Transform);
        Assert.True(EngineObject.IsAlive(go.Transform));
        Assert.Single(t.Errors);
    }

    [Fact]
    public void Destroyed_during_update_the_rest_of_the_list_still_runs_and_the_dead_one_does_not()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        var c = new GameObject("c").AddComponent<Recorder>();
        a.Label = "a";
        b.Label = "b";
        c.Label = "c";
        a.Calls = b.Calls = c.Calls = calls;
        a.OnCall = (_, call) =>
        {
            if (call == "Update")
            {
                EngineObject.DestroyImmediate(b.GameObject);
            }
        };

        // A step longer than the 0.25 s frame keeps FixedUpdate out of the expected marks.
        t.Engine.Time.FixedDeltaTime = 1f;
        t.Frame();
        // b has its Start, because starts come before the updates, but no Update, since a destroys
        // it first. c must not lose its turn when b leaves the list ahead of it.
        Assert.Equal(new[] { "a:Start", "b:Start", "c:Start", "a:Update", "b:OnDisable", "b:OnDestroy", "c:Update", "a:LateUpdate", "c:LateUpdate" },
            calls);
    }

    [Fact]
    public void A_failing_update_behind_a_gap_left_this_frame_is_logged_as_itself_and_the_rest_run()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        var recorders = new Recorder[4];
        for (int i = 0; i < recorders.Length; i++)
        {
            recorders[i] = new GameObject("r" + i).AddComponent<Recorder>();
            recorders[i].Label = "r" + i;
            recorders[i].Calls = calls;
        }

        recorders[0].OnCall = (_, call) =>
        {
            // Disables r1 just once, in the first frame, so r2 and r3 run behind a fresh gap in
            // that frame and without one in the second.
            if (call == "Update" && recorders[1].Enabled)
            {
                recorders[1].Enabled = false;
            }
        };
        recorders[2].OnCall = (_, call) =>
        {
            if (call == "Update")
            {
                throw new InvalidOperationException("r2 fails");
            }
        };

        t.Frame();
        t.Frame();

        string updates = string.Join(" ", calls.Where(c => c.EndsWith(":Update", StringComparison.Ordinal)));
        Assert.Equal("r0:Update r2:Update r3:Update r0:Update r2:Update r3:Update", updates);
        // The error must name r2, not a neighbour whose place in the list shifted when r1 left.
        // Two frames give two errors.
        Assert.Equal(2, t.Errors.Count(e => e.StartsWith("Update of r2 (Recorder) failed", StringComparison.Ordinal)));
        Assert.Equal(2, t.Errors.Count());
        // Four recorders less the disabled r1; throwing does not take r2 off the list.
        Assert.Equal(3, t.Engine.UpdateListCount);
    }

    [Fact]
    public void Handlers_that_destroy_during_destroy_do_not_run_twice()
    {
        using var t = new TestEngine();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.OnCall = (self, call) =>
        {
            if (call == "OnDestroy")
            {
                // Both calls hit an object already being destroyed and must do nothing, or
                // OnDestroy would call itself again.
                EngineObject.DestroyImmediate(self.GameObject);
                EngineObject.DestroyImmediate(self);
            }
        };
        EngineObject.DestroyImmediate(go);
        // Exactly one entry may equal the mark; other marks in the list do not matter.
        Assert.Single(r.Calls, "r:OnDestroy");
    }

    [Fact]
    public void Handlers_that_take_out_siblings_do_not_make_the_walk_skip_anyone()
    {
        using var t = new TestEngine();
        var parent = new GameObject("p");
        var children = new GameObject[3];
        var recorders = new Recorder[3];
        for (int i = 0; i < 3; i++)
        {
            children[i] = new GameObject("c" + i);
            children[i].Transform.SetParent(parent.Transform);
            recorders[i] = children[i].AddComponent<Recorder>();
        }

        // the first child's disable handler destroys itself, moving the others up
        recorders[0].OnCall = (self, call) =>
        {
            if (call == "OnDisable")
            {
                EngineObject.DestroyImmediate(self.GameObject);
            }
        };
        parent.SetActive(false);
        // With c0 gone, c1 sits at index 0 and c2 at 1, so a walk that simply went on to index 1
        // would pass over c1.
        Assert.False(recorders[1].IsActiveAndEnabled);
        Assert.False(recorders[2].IsActiveAndEnabled);

        // on the way out, one component's destroy handler destroys the next one
        var go = new GameObject("a");
        var first = go.AddComponent<Recorder>();
        var second = go.AddComponent<Recorder>();
        var third = go.AddComponent<Recorder>();
        first.OnCall = (_, call) =>
        {
            if (call == "OnDestroy")
            {
                EngineObject.DestroyImmediate(second);
            }
        };
        EngineObject.DestroyImmediate(go);
        // second must not get OnDestroy again when the walk comes to it, and third must not be
        // skipped because second has already gone.
        foreach (Recorder r in new[] { first, second, third })
        {
            Assert.False(EngineObject.IsAlive(r));
            Assert.Single(r.Calls, "r:OnDestroy");
        }
    }
}
