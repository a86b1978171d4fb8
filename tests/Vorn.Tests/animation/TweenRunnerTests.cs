/*
 * Checks the tween runner against the animator's own tick by taking two equal movements through
 * the same frames. The run copy is played by its commander and advanced by the fixture's frame;
 * the own copy has its commander disabled and is advanced by UpdateSelf straight after. Movement
 * builds each copy, Start sets both going, and the theories compare state and position after each
 * frame. xUnit makes a new instance per row, so each row has a fixture of its own.
 */
using System.Numerics;
using Vorn.Animation;
using Vorn.Engine.Scene;

namespace Vorn.Tests.Animation;

/// <summary>
/// The runner steps a plain movement from its state alone; these compare it, frame by frame, with the same
/// movement ticked through the animator's own code, also when the movement is changed while it plays.
/// </summary>
public sealed class TweenRunnerTests : IDisposable
{
    private readonly AnimationFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Change matches these names as text, and a name without a case there changes nothing. That is
    /// intended for the first one, but a misspelt name would quietly test the unchanged movement.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "nothing", "ease changed in place", "ease list replaced", "end moved", "end not finite", "target moved",
        "world space", "z from its own object", "curve mode", "looping", "looping with a pause", "listened to",
    };

    /// <summary>Loop mode, interval and whether a listener follows the state changes.</summary>
    public static TheoryData<VornAnimator.ELoopMode, float, bool> Loops => new()
    {
        { VornAnimator.ELoopMode.LOOP, 0f, false },
        { VornAnimator.ELoopMode.LOOP, 0.1f, false },
        { VornAnimator.ELoopMode.LOOP, float.NaN, false },
        { VornAnimator.ELoopMode.LOOP, float.PositiveInfinity, false },
        { VornAnimator.ELoopMode.LOOP, 0f, true },
        { VornAnimator.ELoopMode.PINGPONG, 0f, false },
        { VornAnimator.ELoopMode.ONCE, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_movement_stepped_by_the_runner_moves_as_its_own_tick_moves_it(string change)
    {
        (VornAnimatorMovement run, Transform runOther) = Movement("run");
        (VornAnimatorMovement own, Transform ownOther) = Movement("own");
        Start(run, own);

        for (int frame = 0; frame < 12; frame++)
        {
            // The 0.5 s pass is still under way here, so a value the runner had kept from the
            // start would show as a difference in the frames that follow.
            if (frame == 3)
            {
                Change(run, runOther, change);
                Change(own, ownOther, change);
            }

            // UpdateSelf comes after the frame, so that both copies have taken the same number of
            // steps when they are compared.
            _fx.Frame(0.07);
            own.UpdateSelf();
            Assert.Equal(own.State, run.State);
            Assert.Equal(Moved(own, ownOther), Moved(run, runOther));
        }

        Assert.Empty(_fx.Errors);
    }

    /// <summary>
    /// The intervals that are not finite have no expected result of their own: whatever the own
    /// tick makes of them, the runner must match.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void A_movement_ends_and_turns_its_passes_as_its_own_tick_does(VornAnimator.ELoopMode mode, float interval, bool listened)
    {
        (VornAnimatorMovement run, _) = Movement("run", mode, interval);
        (VornAnimatorMovement own, _) = Movement("own", mode, interval);
        var runChanges = new List<string>();
        var ownChanges = new List<string>();
        Start(run, own);
        // Attached after Start, because PlayAll replaces an animator's listener and the run copy
        // would lose one set earlier.
        if (listened)
        {
            run.OnStateChanged = (_, from, to) => runChanges.Add($"{from}>{to}");
            own.OnStateChanged = (_, from, to) => ownChanges.Add($"{from}>{to}");
        }

        // about five passes of 0.5 s
        for (int frame = 0; frame < 40; frame++)
        {
            _fx.Frame(0.07);
            own.UpdateSelf();
            Assert.Equal(own.State, run.State);
            Assert.Equal(own.Transform.LocalPosition, run.Transform.LocalPosition);
        }

        Assert.Equal(ownChanges, runChanges);
        // Two empty lists would compare equal, so a listened loop must also have reported at least
        // four changes.
        Assert.True(!listened || runChanges.Count >= 4, string.Join(", ", runChanges));
        Assert.Empty(_fx.Errors);
    }

    /// <summary>
    /// Both copies must begin in the same frame: PlayAll starts one, ResetToInitialState followed
    /// by Play starts the other by hand.
    /// </summary>
    private void Start(VornAnimatorMovement run, VornAnimatorMovement own)
    {
        // ticked by the test alone
        own.GetComponent<VornAnimatorTotalCommander>()!.Enabled = false;
        // the runner's own first update comes a frame after it is made
        _fx.Frame(0.07);
        run.GetComponent<VornAnimatorTotalCommander>()!.PlayAll();
        own.ResetToInitialState(false);
        own.Play();
    }

    /// <summary>
    /// Reads the position of the object being moved, which is the other one after the target has
    /// changed.
    /// </summary>
    private static Vector3 Moved(VornAnimatorMovement animator, Transform other) =>
        ReferenceEquals(animator.Target, other.GameObject) ? other.LocalPosition : animator.Transform.LocalPosition;

    private (VornAnimatorMovement Animator, Transform Other) Movement(
        string name, VornAnimator.ELoopMode mode = VornAnimator.ELoopMode.PINGPONG, float interval = 0f)
    {
        var parent = new GameObject(name + " parent").Transform;
        // The offset makes local and world positions differ, so that the world space row has
        // something to tell apart.
        parent.LocalPosition = new Vector3(3, -2, 1);
        var other = new GameObject(name + " other").Transform;
        other.SetParent(parent, false);
        (GameObject go, _) = _fx.Unit(name, go =>
        {
            VornAnimatorMovement move = go.AddComponent<VornAnimatorMovement>();
            move.EaseTypes.AsSpan().Fill(EaseType.InOutQuad);
            move.LoopMode = mode;
            move.LoopInterval = interval;
            move.AnimationLength = 0.5f;
            move.IncludeZ = true;
            move.InitialPosition = new Vector3(1, 2, 3);
            move.TargetPosition = new Vector3(-4, 6, 0.5f);
        });
        go.Transform.SetParent(parent, false);
        // A z of 7 lies outside the blend from 3 to 0.5, so a z kept from the object itself is
        // easy to tell from an animated one.
        go.Transform.LocalPosition = new Vector3(0, 0, 7);
        return (go.GetComponent<VornAnimatorMovement>()!, other);
    }

    private static void Change(VornAnimatorMovement a, Transform other, string change)
    {
        switch (change)
        {
            // Writes into the array the movement already holds, while the next case swaps in a new
            // one. A reference kept from the start would follow the first change and miss the
            // second.
            case "ease changed in place": a.EaseTypes[0] = EaseType.OutBounce; break;
            case "ease list replaced": a.EaseTypes = [EaseType.OutElastic]; break;
            case "end moved": a.TargetPosition = new Vector3(5, 5, 5); break;
            case "end not finite": a.TargetPosition = new Vector3(float.PositiveInfinity, 1, 1); break;
            case "target moved": a.Target = other.GameObject; break;
            case "world space": a.UseWorldSpacePosition = true; break;
            case "z from its own object": a.IncludeZ = false; break;
            case "curve mode": a.InterpolateMode = VornAnimator.EInterpolateMode.Curve; break;
            case "looping": a.LoopMode = VornAnimator.ELoopMode.LOOP; break;
            case "looping with a pause": a.LoopMode = VornAnimator.ELoopMode.LOOP; a.LoopInterval = 0.2f; break;
            // The listener moves the end by one at each state change, so the movement is altered
            // in the middle of its own step.
            case "listened to": a.LoopMode = VornAnimator.ELoopMode.LOOP; a.OnStateChanged = (_, _, _) => a.TargetPosition += Vector3.One; break;
        }
    }
}
