/*
 * Checks what a director does to its clips and to its own time, state and graph while it plays,
 * pauses, loops, stops or is disabled. A test builds tracks of probe clips, puts a director on a
 * new object, steps the engine by frames and compares the lines that came in. Probes and the
 * director's callbacks write to the same list, so the order between clip events and "played",
 * "paused" or "stopped" is checked too. Take empties that list, so each comparison covers the time
 * since the last one.
 */
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;

namespace Vorn.Engine.Tests.Timeline;

/// <summary>Directors playing timelines of probe clips on a manual clock, in quarter-second frames.</summary>
public sealed class SequenceDirectorTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly List<string> _log = new();

    public void Dispose() => _test.Dispose();

    private ProbeAsset Probe(string label) => new() { Label = label, Log = _log };

    private static TrackAsset Track(string name, params (double Start, double Duration, PlayableAsset Asset)[] clips) =>
        new(name, clips.Select(c => new TimelineClip(c.Start, c.Duration, c.Asset.Name, c.Asset)));

    private SequenceDirector Director(TimelineAsset timeline, string name = "Cut")
    {
        // The object stays inactive until the director has its timeline and callbacks, so enabling
        // it finds the setup complete and PlayOnAwake already off.
        var go = new GameObject(name);
        go.SetActive(false);
        SequenceDirector director = go.AddComponent<SequenceDirector>();
        director.PlayOnAwake = false;
        director.PlayableAsset = timeline;
        director.Played = d => _log.Add("played");
        director.Paused = d => _log.Add("paused");
        director.Stopped = d => _log.Add("stopped");
        go.SetActive(true);
        return director;
    }

    /// <summary>
    /// Copies the lines before clearing, because the list itself is shared with the probes and
    /// lives on.
    /// </summary>
    private string[] Take()
    {
        string[] lines = [.. _log];
        _log.Clear();
        return lines;
    }

    [Fact]
    public void Clips_play_process_and_pause_as_the_time_passes_their_spans_and_the_director_pauses_resumes_and_stops()
    {
        // On the timeline a spans 0 to 1, b 0.5 to 1.5 and c 1 to 2; the latest end gives the
        // duration of 2.
        var timeline = new TimelineAsset("Intro", [
            Track("Lights", (0, 1, Probe("a")), (0.5, 1, Probe("b"))),
            Track("Camera", (1, 1, Probe("c"))),
        ]);
        SequenceDirector director = Director(timeline);
        Assert.Equal(2, director.Duration);

        director.Play();
        // The graph is built and started inside Play, before any frame runs, and includes clips
        // whose span is still to come.
        Assert.Equal(["a create for Cut", "b create for Cut", "c create for Cut", "a start", "b start", "c start", "played"], Take());
        Assert.Equal(PlayState.Playing, director.State);

        // The first frame after Play shows time 0 without moving on, so three frames reach 0.5.
        // There b starts at its own time 0.
        _test.Frames(3);
        Assert.Equal(["a play@0", "a 0/1", "a 0.25/1", "a 0.5/1", "b play@0", "b 0/1"], Take());

        director.Pause();
        _test.Frame();
        // The frame after the pause adds no line and no time: the running clips are held, and c,
        // not yet begun, hears nothing.
        Assert.Equal(["a hold@0.5", "b hold@0", "paused"], Take());
        Assert.Equal(0.5, director.Time);

        director.Resume();
        _test.Frames(2);
        // Unlike after Play, the first frame after Resume already moves on, to 0.75. The second
        // reaches 1, where a ends: the end of a span is exclusive, so a pauses at 0.75, the last
        // time it processed.
        Assert.Equal(["a play@0.5", "b play@0", "played", "a 0.75/1", "b 0.25/1", "a pause@0.75", "b 0.5/1", "c play@0", "c 0/1"], Take());

        director.Stop();
        // Stop pauses the clips still running, then stops and destroys all three, including a,
        // whose span has passed. It also resets the time and drops the graph.
        Assert.Equal(["b pause@0.5", "c pause@0", "a stop", "b stop", "c stop", "a destroy", "b destroy", "c destroy", "stopped"], Take());
        Assert.Equal((PlayState.Paused, 0.0), (director.State, director.Time));
        Assert.Null(director.PlayableGraph);

        // stopping twice, pausing or resuming a stopped director does nothing
        director.Stop();
        director.Pause();
        director.Resume();
        _test.Frame();
        Assert.Empty(Take());
        Assert.Empty(_test.Errors);
    }

    [Fact]
    public void At_the_end_a_director_stops_holds_or_loops_as_its_wrap_mode_says()
    {
        // Gives the object, timeline and probe the same label, so the log lines tell the three
        // modes apart.
        SequenceDirector Make(DirectorWrapMode mode, string label)
        {
            SequenceDirector d = Director(new TimelineAsset(label, [Track("T", (0, 1, Probe(label)))]), label);
            d.ExtrapolationMode = mode;
            d.Play();
            return d;
        }

        SequenceDirector none = Make(DirectorWrapMode.None, "none");
        _test.Frames(5);
        // Five frames show 0 to 1. The end itself is still processed ("none 1/1") before the same
        // frame pauses the clip and stops the director.
        Assert.Equal(["none create for none", "none start", "played", "none play@0", "none 0/1", "none 0.25/1", "none 0.5/1", "none 0.75/1",
            "none 1/1", "none pause@1", "none stop", "none destroy", "stopped"], Take());
        Assert.Equal((PlayState.Paused, 0.0), (none.State, none.Time));

        SequenceDirector hold = Make(DirectorWrapMode.Hold, "hold");
        // The fifth frame reaches 1 and the sixth stays there: a held director goes on processing
        // its last time and still counts as playing.
        _test.Frames(6);
        Assert.Equal(["hold 1/1", "hold 1/1"], Take().TakeLast(2));
        Assert.Equal((PlayState.Playing, 1.0), (hold.State, hold.Time));
        hold.Stop();
        // Drops the lines of the stop, so the loop case starts with an empty log.
        Take();

        SequenceDirector loop = Make(DirectorWrapMode.Loop, "loop");
        _test.Frames(6);
        // The fifth frame would reach 1 and wraps to 0. The clip is running on both sides of the
        // wrap, so it gets no pause or second play.
        Assert.Equal(["loop create for loop", "loop start", "played", "loop play@0", "loop 0/1", "loop 0.25/1", "loop 0.5/1", "loop 0.75/1", "loop 0/1", "loop 0.25/1"], Take());
        Assert.Equal((PlayState.Playing, 0.25), (loop.State, loop.Time));
    }

    [Fact]
    public void The_root_s_speed_drives_the_timeline_until_the_playback_stops()
    {
        SequenceDirector director = Director(new TimelineAsset("Slow", [Track("T", (0, 4, Probe("x")))]));
        // The graph is built ahead of Play to reach its root; Play then keeps this graph and its
        // speed. Each frame adds 0.25 × 2, so three frames show 0, 0.5 and 1.
        director.GetOrBuildGraph()!.GetRootPlayable(0).Speed = 2;
        director.Play();
        _test.Frames(3);
        Assert.Equal(1.0, director.Time);

        director.Pause();
        director.Resume();
        _test.Frame();
        Assert.Equal(1.5, director.Time);

        // a rebuilt graph keeps the time, the state and the speed
        director.RebuildGraph();
        Assert.Equal(2, director.PlayableGraph!.GetRootPlayable(0).Speed);
        // Two frames add only one step after the rebuild: 1.5 + 0.25 × 2 = 2.
        _test.Frames(2);
        Assert.Equal(2.0, director.Time);
        Assert.Contains("x destroy", _log);

        // A speed that is not a number is ignored and the old one stays.
        director.GetOrBuildGraph()!.GetRootPlayable(0).Speed = double.NaN;
        Assert.Equal(2, director.PlayableGraph!.GetRootPlayable(0).Speed);

        // a new playback starts at speed 1
        director.Stop();
        director.Play();
        // The second playback has a new graph: its frames show 0 and 0.25, where the old speed
        // would have given 0.5.
        _test.Frames(2);
        Assert.Equal(0.25, director.Time);
    }

    [Fact]
    public void Tracks_hand_their_bound_object_to_their_clips_and_control_clips_show_the_object_they_name()
    {
        TrackAsset probes = Track("Probes", (0, 2, Probe("p")));
        // "Egg" is a key that the director looks up in its own reference table, filled below by
        // SetReferenceValue.
        var control = new ControlPlayableAsset { SourceGameObject = new ExposedReference<GameObject>("Egg", null) };
        TrackAsset shows = Track("Shows", (0.5, 0.5, control));
        var timeline = new TimelineAsset("Hatch", [probes, shows]);
        Assert.Equal(["Probes", "Shows"], timeline.Outputs.Select(o => o.StreamName));
        Assert.Same(probes, timeline.Outputs[0].SourceObject);

        SequenceDirector director = Director(timeline);
        var raptor = new GameObject("Raptor");
        var egg = new GameObject("Egg");
        egg.SetActive(false);
        // The track itself is the key of the binding, so the same track instance must be used to
        // set and to read it.
        director.SetGenericBinding(probes, raptor);
        director.SetReferenceValue("Egg", egg);
        director.Play();
        Take();

        // The third frame reaches 0.5, where the control clip's span begins and the egg is shown.
        _test.Frames(3);
        Assert.Equal(["p play@0", "p 0/2 Raptor", "p 0.25/2 Raptor", "p 0.5/2 Raptor"], Take());
        Assert.True(egg.ActiveSelf);

        // a pause of the director leaves the object shown; the end of the clip's span hides it again
        director.Pause();
        Assert.True(egg.ActiveSelf);
        director.Play();
        // These frames reach 0.75 and 1; the control clip spans 0.5 to 1, so the second one hides
        // the egg.
        _test.Frames(2);
        Assert.False(egg.ActiveSelf);

        // A destroyed binding reaches the clip as null, so the probe's line loses the name while
        // the clip plays on.
        EngineObject.DestroyImmediate(raptor);
        Take();
        _test.Frame();
        Assert.Equal(["p 1.25/2"], Take());
        Assert.Null(director.GetGenericBinding(probes));

        // without a name in the table the reference falls back to its own object
        director.ClearReferenceValue("Egg");
        control.SourceGameObject = new ExposedReference<GameObject>(null, egg);
        // Stop drops the graph, so the next Play builds one with the new reference. The time is
        // set after Stop, which resets it to 0, and puts the first frame at the start of the
        // control clip.
        director.Stop();
        director.Time = 0.5;
        director.Play();
        _test.Frame();
        Assert.True(egg.ActiveSelf);
        director.Stop();
        Assert.False(egg.ActiveSelf);
    }

    [Fact]
    public void Directors_stopped_or_started_during_the_frame_s_step_are_neither_skipped_nor_stepped_twice()
    {
        SequenceDirector Make(string label, double length)
        {
            SequenceDirector d = Director(new TimelineAsset(label, [Track("T", (0, length, Probe(label)))]), label);
            // The callbacks are cleared to leave just the probes' lines in the log.
            d.Stopped = null;
            d.Played = null;
            return d;
        }

        SequenceDirector first = Make("a", 0.25);
        SequenceDirector second = Make("b", 10);
        SequenceDirector third = Make("c", 10);
        SequenceDirector late = Make("d", 10);
        first.Play();
        second.Play();
        third.Play();
        _test.Frame();
        // Set after the first frame, so it runs in the middle of the second one, when a reaches
        // its end at 0.25 and b, c and d have not been stepped yet.
        first.Stopped = _ => { second.Stop(); late.Play(); };
        Take();

        _test.Frame();
        // b is stopped before its turn and gets no further step, c is stepped once, and d is built
        // and started but has to wait for the next frame to show its time 0.
        Assert.Equal(["a 0.25/0.25", "a pause@0.25", "a stop", "a destroy", "b pause@0", "b stop", "b destroy", "d create for d", "d start", "c 0.25/10"], Take());
        _test.Frame();
        Assert.Equal(["c 0.5/10", "d play@0", "d 0/10"], Take());
        // c and d are left; a ended and b was stopped.
        Assert.Equal(2, _test.Engine.Timeline.PlayingCount);
    }

    [Fact]
    public void A_failing_clip_is_logged_and_the_others_go_on()
    {
        ProbeAsset broken = Probe("broken");
        var timeline = new TimelineAsset("Mixed", [Track("T", (0, 1, broken), (0, 1, Probe("fine")))]);
        SequenceDirector director = Director(timeline);
        // Throwing starts before Play, yet the creation line still appears, because the asset
        // writes it without checking Throws. From the start callback on, the broken probe is
        // silent.
        broken.Throws = true;
        director.Play();
        _test.Frames(2);

        Assert.Equal(["broken create for Cut", "fine create for Cut", "fine start", "played", "fine play@0", "fine 0/1", "fine 0.25/1"], Take());
        // The error names the callback and the behaviour's type along with the exception's
        // message.
        Assert.Contains(_test.Errors, e => e.Contains("OnBehaviourPlay of ProbeBehaviour", StringComparison.Ordinal) && e.Contains("broken broke", StringComparison.Ordinal));
        Assert.Equal(0.25, director.Time);
    }

    [Fact]
    public void Directors_without_a_timeline_bad_times_and_disabling_are_handled()
    {
        var go = new GameObject("Empty");
        SequenceDirector empty = go.AddComponent<SequenceDirector>();
        // With nothing to play, Play and Evaluate leave the director paused at 0 and build no
        // graph.
        empty.Play();
        empty.Evaluate();
        Assert.Equal((PlayState.Paused, 0.0, 0.0), (empty.State, empty.Time, empty.Duration));
        Assert.Null(empty.GetOrBuildGraph());

        SequenceDirector director = Director(new TimelineAsset("T", [Track("T", (0, 1, Probe("x")))]));
        // Neither value gets through: the time is 0 after both.
        director.Time = double.NaN;
        director.Time = -3;
        Assert.Equal(0.0, director.Time);

        // evaluating a stopped director shows its time without playing the clips
        director.Time = 0.5;
        director.Evaluate();
        Assert.Equal(["x create for Cut", "x 0.5/1"], Take());
        Assert.Equal(PlayState.Paused, director.State);

        director.Play();
        _test.Frame();
        director.Enabled = false;
        // Play reuses the graph built by Evaluate, so there is no second "create". The clip is
        // already under the time 0.5 and plays before "played". Disabling then runs the same steps
        // as Stop.
        Assert.Equal(["x start", "x play@0.5", "played", "x 0.5/1", "x pause@0.5", "x stop", "x destroy", "stopped"], Take());

        // a director that plays on awake starts when enabled; a new timeline stops the old playback
        director.PlayOnAwake = true;
        director.Enabled = true;
        Assert.Equal(PlayState.Playing, director.State);
        director.PlayableAsset = new TimelineAsset("Other");
        Assert.Equal(PlayState.Paused, director.State);
        Assert.Contains("stopped", Take());
        Assert.Empty(_test.Errors);
    }
}
