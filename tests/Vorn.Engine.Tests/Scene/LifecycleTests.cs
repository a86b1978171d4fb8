/*
 * Checks when behaviours get their callbacks, from Awake through the frame callbacks to OnDestroy,
 * and in what order. A Recorder writes a "label:callback" mark for each callback, and the tests
 * compare whole lists, so a missing, extra or misplaced call fails. The list is often swapped or
 * cleared after AddComponent, because Awake and OnEnable run inside that call when the object is
 * active. Frames last 0.25 s, so FixedDeltaTime decides whether FixedUpdate shows up: 0.25 gives
 * one step a frame, 1 gives none in these short runs.
 */
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_their_fixed_order()
    {
        using var t = new TestEngine();
        t.Engine.Time.FixedDeltaTime = 0.25f;
        var calls = new List<string>();
        var go = new GameObject("a");
        Recorder r = go.AddComponent<Recorder>();
        r.Calls = calls;
        // Awake and OnEnable ran inside AddComponent, before Calls was swapped in
        Assert.Equal(new[] { "r:Start", "r:FixedUpdate", "r:Update", "r:LateUpdate" }, Run(t, calls));

        // Pausing only tells the behaviours here; the frame run below still updates them.
        t.Engine.SetApplicationPaused(true);
        go.SetActive(false);
        go.SetActive(true);
        t.Frame();
        EngineObject.DestroyImmediate(go);
        // Skip(4) drops the first frame's marks. Start is not among the rest, because switching
        // the object off and on again does not repeat it.
        Assert.Equal(new[]
        {
            "r:Pause(True)", "r:OnDisable", "r:OnEnable", "r:FixedUpdate", "r:Update", "r:LateUpdate",
            "r:OnDisable", "r:OnDestroy",
        }, calls.Skip(4));
    }

    [Fact]
    public void Added_component_gets_awake_and_enable_at_once_and_start_before_its_first_frame_callback()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.True(r.IsActiveAndEnabled);
        r.Calls = calls;
        t.Engine.Time.FixedDeltaTime = 1f; // no fixed step in a 0.25 s frame
        t.Frame();
        Assert.Equal(new[] { "r:Start", "r:Update", "r:LateUpdate" }, calls);
    }

    [Fact]
    public void Awake_and_start_wait_for_the_object_and_the_behaviour_to_be_on()
    {
        using var t = new TestEngine();
        t.Engine.Time.FixedDeltaTime = 1f;
        var calls = new List<string>();
        var go = new GameObject("a");
        // Switched off before the component is added, so that even Awake is held back.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Calls = calls;
        r.Enabled = false;
        t.Frame();
        // Neither Awake nor Start has run, although a whole frame has passed.
        Assert.Empty(calls);

        go.SetActive(true); // awake yes, enable no: the behaviour is off
        t.Frame();
        Assert.Equal(new[] { "r:Awake" }, calls);

        // OnEnable runs at once, inside this assignment; Start waits for the next frame.
        r.Enabled = true;
        t.Frame();
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate" }, calls);
    }

    [Fact]
    public void A_behaviour_enabled_during_update_starts_on_the_next_frame()
    {
        using var t = new TestEngine();
        t.Engine.Time.FixedDeltaTime = 1f;
        var calls = new List<string>();
        var host = new GameObject("host");
        var late = host.AddComponent<Recorder>();
        late.Label = "late";
        // Awake and OnEnable have already run in AddComponent; switching off before the first
        // frame leaves Start still owed.
        late.Enabled = false;
        late.Calls = calls;
        var first = new GameObject("first").AddComponent<Recorder>();
        first.Label = "first";
        first.Calls = calls;
        first.OnCall = (_, call) =>
        {
            if (call == "Update")
            {
                late.Enabled = true;
            }
        };

        t.Frame();
        // late gets OnEnable on the spot but no Start, Update or LateUpdate in the frame that
        // enabled it.
        Assert.Equal(new[] { "first:Start", "first:Update", "late:OnEnable", "first:LateUpdate" }, calls);
        calls.Clear();
        first.OnCall = null;
        t.Frame();
        // late was added first but enabled last, so it now updates after first: order follows when
        // a behaviour was enabled.
        Assert.Equal(new[] { "late:Start", "first:Update", "late:Update", "first:LateUpdate", "late:LateUpdate" }, calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_first_parent_then_child_and_reactivating_enables_them()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent<Recorder>().Calls = calls;
        parent.GetComponent<Recorder>()!.Label = "p";
        var childRecorder = child.AddComponent<Recorder>();
        childRecorder.Label = "c";
        childRecorder.Calls = calls;

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and ignores the parent's; ActiveInHierarchy needs
        // both on.
        Assert.True(child.ActiveSelf);
        // No callback comes from this, as the child is already disabled through its parent. It
        // does keep the child off when the parent returns, so c:OnEnable waits for the child's own
        // switch.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(true);
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable", "p:OnEnable", "c:OnEnable" }, calls);
    }

    [Fact]
    public void A_disable_handler_can_switch_its_own_object_again()
    {
        using var t = new TestEngine();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        var second = go.AddComponent<Recorder>();
        second.Label = "second";
        // With one shared list, any mark from second would show up in the final comparison.
        second.Calls = r.Calls;
        r.Calls.Clear();
        r.OnCall = (self, call) =>
        {
            if (call == "OnDisable")
            {
                // Turns the object back on while SetActive(false) is still telling its components,
                // before second has been reached.
                self.GameObject.SetActive(true);
            }
        };

        go.SetActive(false);
        Assert.True(go.ActiveInHierarchy);
        Assert.True(r.IsActiveAndEnabled);
        Assert.True(second.IsActiveAndEnabled);
        // second hears nothing, since the object was on again before its turn came; an OnDisable
        // sent to it now would be out of date.
        Assert.Equal(new[] { "r:OnDisable", "r:OnEnable" }, r.Calls);
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_other_behaviours_still_run()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        var bad = new GameObject("bad").AddComponent<Recorder>();
        bad.OnCall = (_, call) =>
        {
            if (call == "Update")
            {
                // bad was made first, so its throw comes before good's turn and must not end the
                // update pass.
                throw new InvalidOperationException("boom");
            }
        };
        var good = new GameObject("good").AddComponent<Recorder>();
        good.Label = "good";
        good.Calls = calls;

        t.Frame();
        Assert.Contains("good:Update", calls);
        string error = Assert.Single(t.Errors);
        Assert.Contains("Update of bad (Recorder)", error);
        Assert.Contains("boom", error);
    }

    [Fact]
    public void Only_overridden_callbacks_are_registered()
    {
        using var t = new TestEngine();
        new GameObject("a").AddComponent<Plain>();
        new GameObject("b").AddComponent<Recorder>();
        t.Frame();
        // Plain overrides no callback and so takes no place in the list, which leaves one entry
        // for two behaviours.
        Assert.Equal(1, t.Engine.UpdateListCount);
    }

    [Fact]
    public void Quit_tells_behaviours_then_destroys_everything()
    {
        // Made without using, because the disposal itself is what is tested.
        var t = new TestEngine();
        var calls = new List<string>();
        var go = new GameObject("a");
        // Being kept across scene loads does not spare an object when the engine quits.
        EngineObject.DontDestroyOnLoad(go);
        var r = go.AddComponent<Recorder>();
        r.Calls = calls;
        t.Dispose();
        Assert.Equal(new[] { "r:Quit", "r:OnDisable", "r:OnDestroy" }, calls);
        Assert.False(EngineObject.IsAlive(go));
        Assert.True(t.Engine.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => t.Engine.RunFrame());
    }

    private static List<string> Run(TestEngine t, List<string> calls)
    {
        t.Frame();
        // A copy, so later frames cannot change a result already handed out.
        return new List<string>(calls);
    }

    /// <summary>
    /// Overrides nothing on purpose; adding an update callback here would change the count its test
    /// expects.
    /// </summary>
    private sealed class Plain : Behaviour
    {
    }
}
