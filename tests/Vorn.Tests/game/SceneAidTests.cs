/*
 * Checks small scene helpers: shake detection that calls a Lua hook, a look-at constraint, random
 * placement, a bounds outline and the open-file dialog. The shake tests use HostFixture, whose
 * Start loads a script that may or may not define the hook, and feed accelerations one frame at a
 * time. The others use ScriptFixture or no fixture, and compare the result with values worked out
 * by hand.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Game;
using Vorn.Tests.Script;
using Vorn.Tests.Script.Support;

namespace Vorn.Tests.Game;

public class SceneAidTests
{
    /// <summary>
    /// A shake is a drop of more than 2 between samples on x or y; a rise does not count. The
    /// longer rows repeat 1.5 to hold the value still between drops: at sample 2 and sample 5 they
    /// are three frames, 0.75 s, apart and give one call, while sample 2 and sample 8 are 1.5 s
    /// apart and give two.
    /// </summary>
    [Theory]
    [InlineData("a drop of 2.5 in x is a shake", new[] { 1.5f, -1f }, new[] { 0f, 0f }, 1)]
    [InlineData("a rise of 2.5 in x is not", new[] { -1f, 1.5f }, new[] { 0f, 0f }, 0)]
    [InlineData("a drop in y counts too", new[] { 0f, 0f }, new[] { 1.5f, -1f }, 1)]
    [InlineData("a drop of exactly the limit does not", new[] { 1f, -1f }, new[] { 0f, 0f }, 0)]
    [InlineData("two shakes 0.5 s apart call once", new[] { 1.5f, -1f, 1.5f, 1.5f, -1f }, new[] { 0f, 0f, 0f, 0f, 0f }, 1)]
    [InlineData("two shakes 1.25 s apart call twice", new[] { 1.5f, -1f, 1.5f, 1.5f, 1.5f, 1.5f, 1.5f, -1f }, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f }, 2)]
    public void A_shake_calls_the_scripts_hook_no_more_than_once_a_second(string because, float[] xs, float[] ys, int calls)
    {
        using var h = new HostFixture();
        h.Start("shakes = 0\nfunction __G__SHAKE_TEST__() shakes = shakes + 1 end");
        ShakeTest shake = new GameObject("ShakeTest").AddComponent<ShakeTest>();
        // The instance is available as soon as the component is added, before a frame has run.
        Assert.Same(shake, ShakeTest.Instance);
        // Two seconds pass first, so the one-second pause between calls cannot swallow the first
        // shake.
        for (int i = 0; i < 8; i++)
        {
            h.Frame(0.25);
        }

        for (int i = 0; i < xs.Length; i++)
        {
            // One sample is injected per frame, because a drop is judged against the value kept
            // from before.
            h.Engine.Input.InjectAcceleration(new Vector3(xs[i], ys[i], 0f));
            h.Frame(0.25);
        }

        Assert.True(calls == h.Global<int>("shakes"), because);
        shake.Reset();
        Assert.Equal((0f, 0f, 0f), (shake.lastX, shake.lastY, shake.lastShakeTime));
    }

    [Fact]
    public void A_shake_without_the_hook_is_logged_and_the_frame_goes_on()
    {
        using var h = new HostFixture();
        h.Start("x = 1");
        new GameObject("ShakeTest").AddComponent<ShakeTest>();
        for (int i = 0; i < 8; i++)
        {
            h.Frame(0.25);
        }

        // From 3 to -3 is a drop of 6, well past the limit, so the missing hook is certain to be
        // looked up.
        h.Engine.Input.InjectAcceleration(new Vector3(3f, 0f, 0f));
        h.Frame(0.25);
        h.Engine.Input.InjectAcceleration(new Vector3(-3f, 0f, 0f));
        h.Frame(0.25);
        Assert.Contains(h.Core.Log.Entries, e => e.Text.Contains("Lua function __G__SHAKE_TEST__ not exists", StringComparison.Ordinal));
    }

    [Fact]
    public void Look_at_aims_at_the_average_of_its_sources_and_random_placement_draws_x_first()
    {
        using ScriptFixture f = new();
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(10f, 0f, 0f);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(10f, 0f, 10f);
        LookAtConstraint look = new GameObject("eye").AddComponent<LookAtConstraint>();
        look.sources = [a.Transform];
        f.Frame(0.1);
        Assert.Equal(90f, QuaternionMath.ToEuler(look.Transform.Rotation).Y, 1e-3f);
        look.sources = [a.Transform, b.Transform];
        f.Frame(0.1);
        // The average of the two sources is (10, 0, 5), and its unit vector has x = 10 / 11.18,
        // about 0.894.
        Assert.Equal(Vector3.Normalize(new Vector3(10f, 0f, 5f)).X, look.Transform.Forward.X, 1e-4f);
        EngineObjectDestroy(b);
        look.isActive = false;
        f.Frame(0.1);
        // If the constraint still ran, losing b would turn it towards a alone and x would become
        // 1. The old value shows that an inactive constraint leaves the rotation as it was.
        Assert.Equal(Vector3.Normalize(new Vector3(10f, 0f, 5f)).X, look.Transform.Forward.X, 1e-4f);

        // Each draw maps 0..1 to -4..4: 0.25 gives -4 + 0.25 * 8 = -2 for x, and 1 gives 4 for z.
        // Drawing z first would swap them, and a third draw would throw on the empty queue.
        var draws = new Queue<float>([0.25f, 1f]);
        RandomPosition random = new GameObject("rock").AddComponent<RandomPosition>();
        random.range = 4f;
        random.Next = draws.Dequeue;
        f.Frame(0.1);
        Assert.Equal(new Vector3(-2f, 0f, 4f), random.Transform.LocalPosition);
    }

    /// <summary>
    /// Destroys at once, so the source is gone before the next frame evaluates the constraint.
    /// </summary>
    private static void EngineObjectDestroy(GameObject go) => Vorn.Engine.EngineObject.DestroyImmediate(go);

    [Fact]
    public void The_bounds_outline_gathers_its_renderers_once_and_draws_twelve_edges()
    {
        using ScriptFixture f = new();
        var go = new GameObject("hut");
        var child = new GameObject("roof");
        child.Transform.SetParent(go.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        foreach (GameObject part in new[] { go, child })
        {
            part.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
            part.AddComponent<MeshRenderer>();
        }

        DrawBoundsGizmo gizmo = go.AddComponent<DrawBoundsGizmo>();
        gizmo.OnDrawGizmos();
        // Drawing clears updateBounds, which is what keeps later draws from gathering the
        // renderers again.
        Assert.False(gizmo.updateBounds);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), gizmo.bounds.Min);
        // The child cube sits 2 higher and spans y 1.5 to 2.5, so the joint box runs from y -0.5
        // to 2.5 and keeps the width of one cube.
        Assert.Equal(new Vector3(0.5f, 2.5f, 0.5f), gizmo.bounds.Max);
        Assert.Equal(12, f.Engine.Rendering.DebugLines.Lines.Count);
        Assert.All(f.Engine.Rendering.DebugLines.Lines, l => Assert.Equal(Color.Yellow, l.Color));
    }

    [Fact]
    public void The_open_file_dialog_answers_false_off_windows()
    {
        // On Windows the call would open a real dialog and wait for a user, so the test ends early
        // there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var ofn = new OpenFileName { file = "x", maxFile = 10 };
        Assert.False(WindowDll.GetOpenFileName(ofn));
        // A refused call must leave the caller's file name as it was.
        Assert.Equal("x", ofn.file);
    }
}
