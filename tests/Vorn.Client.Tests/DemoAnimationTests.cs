/*
 * Plays the demo's animations inside the test process, with time moving only when a test asks for
 * frames. Each test lets the demo start, finds its objects by name, sets something going through
 * the manager or injected input, and compares transforms after a counted number of frames. The
 * constructor starts a run over a fresh folder, and each test ends by checking that the run
 * collected no errors.
 */
using System.Numerics;
using Vorn.Animation;
using Vorn.Build;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.TestSupport;
using Vorn.UI;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Client.Tests;

/// <summary>The demo's animations, headless over the repository's content: the first screen's window list, the bouncing button and the tail on spring bones.</summary>
public sealed class DemoAnimationTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-anim-").FullName;
    private readonly DemoRun _run;

    public DemoAnimationTests()
    {
        _run = new DemoRun(_root);
    }

    public void Dispose()
    {
        // The run goes first, so it is no longer using the folder when that is deleted.
        _run.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Looked up anew at each use, so it can only be read once frames have brought the screen into
    /// being.
    /// </summary>
    private GameObject Screen => _run.Find("DemoScreen");

    private void Frames(int count) => _run.Frames(count);

    [Fact]
    public void The_first_screen_comes_in_as_one_window_list_and_calls_back_when_its_longest_part_ends()
    {
        Frames(2);
        var manager = Screen.GetComponent<VornAnimationManager>()!;
        Transform header = Screen.Transform.Find("Header")!;
        Transform row = Screen.Transform.Find("List/Row 3")!;
        int calls = 0;
        // Replaying puts the parts at their starting pose at once: the checks below read the
        // header at 330 and the row at scale 0 before another frame has run.
        manager.RePlayAllOnWindowOpen(CommonTriggerType.CustomEvent1, () => calls++);

        Assert.Equal(new Vector3(0, 330, 0), header.LocalPosition);
        Assert.Equal(0f, row.LocalScale.X);
        Assert.True(manager.WindowOpenAnimationIsPlaying());
        Frames(20);
        // Under 330 shows that the header has left its start, and not under 268 that it has not
        // overshot its resting place.
        Assert.InRange(header.LocalPosition.Y, 268f, 329f);
        Assert.Equal(0, calls);

        Frames(60);
        // Exactly one call after 80 frames: the callback belongs to the whole list, not to each
        // part that ends.
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(0, 268, 0), header.LocalPosition);
        Assert.Equal(Vector3.One, row.LocalScale);
        Assert.Equal(1f, header.GetComponent<UIWidget>()!.alpha);
        Assert.False(manager.IsPlayingAnyAnimation());
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public void A_tap_on_the_button_bounces_it_and_a_tap_beside_it_does_not()
    {
        Frames(2);
        Transform button = Screen.Transform.Find("Hatch Button")!;
        // Several cameras may draw the button's layer; the one with the greatest depth draws last,
        // on top. The mask holds one bit per layer, so layer 5 is tested with 32.
        Camera ui = Camera.AllCameras.Where(c => (c.CullingMask & (1 << button.GameObject.Layer)) != 0).MaxBy(c => c.Depth)!;
        Vector3[] corners = button.GetComponent<UIWidget>()!.worldCorners;
        // Corners 0 and 2 are diagonal, so their midpoint is the centre of the button.
        Vector3 centre = ui.WorldToScreenPoint((corners[0] + corners[2]) / 2);

        // The miss comes first, while the button is still at rest, so a scale other than one could
        // only come from this tap.
        Tap(new Vector2(centre.X, centre.Y + 200));
        Assert.Equal(Vector3.One, button.LocalScale);

        Tap(new Vector2(centre.X, centre.Y));
        // The bounce is caught on its way at more than 1.05, then must settle back to exactly one.
        Frames(3);
        Assert.True(button.LocalScale.X > 1.05f, button.LocalScale.ToString());
        Frames(40);
        Assert.Equal(Vector3.One, button.LocalScale);
        Assert.Empty(_run.Errors);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the input code sees the button down in one and
    /// up in the next.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _run.Engine.Input.InjectMousePosition(at);
        _run.Engine.Input.InjectMouseButton(0, true);
        Frames(1);
        _run.Engine.Input.InjectMouseButton(0, false);
        Frames(1);
    }

    [Fact]
    public void The_tail_swings_on_its_spring_bones_and_keeps_its_length()
    {
        Frames(1);
        GameObject dino = _run.Find("Dino");
        Transform tail = dino.Transform.Find("Tail")!;
        Transform tip = dino.Transform.Find("Tail/Tail 1/Tail 2/Tail Tip")!;
        Transform last = tip.Parent!;
        // Measured before the swing. A spring bone should only turn, so this distance must still
        // hold to three decimals after 120 frames.
        float length = Vector3.Distance(last.Position, tip.Position);
        var angles = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            angles.Add(Vorn.Engine.Mathematics.QuaternionMath.Angle(Quaternion.Identity, tail.LocalRotation));
        }

        Assert.True(angles.Max() > 0.5f, $"the tail root turned at most {angles.Max()} degrees");
        // A bend alone is not movement: a tail frozen at 3 degrees passes the check above but has
        // a range of 0 and fails here.
        Assert.True(angles.Max() - angles.Min() > 0.2f, "the tail does not move");
        Assert.Equal(length, Vector3.Distance(last.Position, tip.Position), 3);
        Assert.All(angles, a => Assert.True(float.IsFinite(a)));
        Assert.Empty(_run.Errors);
    }
}
