/*
 * Drives particle systems and timeline directors from Lua, steps the engine with
 * ScriptFixture.Frame and compares the state on both sides. Effect and Cutscene build the sample
 * objects, which the tests publish as Lua globals before running a script. The expected values
 * rest on a frame step of a quarter second: 2 seconds are eight frames, and a director at speed 2
 * moves half a second per frame. Changing that step or the sample durations means recounting the
 * frames.
 */
using Vorn.Engine.Particles;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;
using Vorn.Script;

namespace Vorn.Tests.Script;

/// <summary>Particle systems and timeline directors as the scripts reach them, and the particle forwarder on real systems.</summary>
public class EffectScriptTests
{
    /// <summary>
    /// Builds a system that emits 8 particles per second with a lifetime of 1 second, so a
    /// quarter-second frame adds two. The duration is the length of one run, which the forwarder
    /// test counts in frames.
    /// </summary>
    private static ParticleSystem Effect(string name, float duration)
    {
        var go = new GameObject(name);
        ParticleSystem system = go.AddComponent<ParticleSystem>();
        system.Main.Duration = duration;
        system.Main.StartLifetime = 1f;
        system.Emission.RateOverTime = 8f;
        return system;
    }

    [Fact]
    public void The_particle_forwarder_signals_once_per_run_of_the_system_s_duration()
    {
        using ScriptFixture f = new();
        ParticleSystem system = Effect("puff", 2f);
        LuaParticleEvent forwarder = system.GameObject.AddComponent<LuaParticleEvent>();
        f.State.SetGlobal("comp", forwarder);
        f.Run("n = 0; comp.complete = function(o) n = n + 1; who = o.name end");

        f.Frame();
        // The forwarder has taken its total time from the system's duration by the end of the
        // first frame. The seven frames that follow complete eight, which make up the 2 seconds.
        Assert.Equal(2f, forwarder.TotalTime);
        for (int i = 0; i < 7; i++)
        {
            f.Frame();
        }

        Assert.Equal(1, f.Global<long>("n"));
        Assert.Equal("puff", f.Global<string>("who"));

        // a looping system signals after its first run only, until the callback is set again
        for (int i = 0; i < 8; i++)
        {
            f.Frame();
        }

        Assert.Equal(1, f.Global<long>("n"));
        // Assigning the callback again arms the forwarder for one more signal. The four paused
        // frames must not count towards it: after resuming, seven frames are too few and the
        // eighth raises n to 2.
        f.Run("comp.complete = function(o) n = n + 1 end");
        f.Run("comp:Pause(true)");
        for (int i = 0; i < 4; i++)
        {
            f.Frame();
        }

        f.Run("comp:Pause(false)");
        for (int i = 0; i < 7; i++)
        {
            f.Frame();
        }

        Assert.Equal(1, f.Global<long>("n"));
        f.Frame();
        Assert.Equal(2, f.Global<long>("n"));
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Scripts_play_pause_and_stop_particle_systems_and_change_their_main_settings()
    {
        using ScriptFixture f = new();
        ParticleSystem root = Effect("root", 5f);
        ParticleSystem child = Effect("child", 5f);
        // Parenting the child lets the test tell calls that reach the whole hierarchy from calls
        // that stay on one system. Pause() without an argument pauses the child as well, while
        // Play(false) below leaves it alone.
        child.Transform.SetParent(root.Transform);
        f.State.SetGlobal("ps", root);
        f.State.SetGlobal("child", child);
        f.Run("""
            local main = ps.main
            main.duration = 3
            main.startSize = 0.5
            main.startColor = Vector4.New(1, 0, 0, 0.5)
            main.simulationSpace = 1
            main.maxParticles = 4
            ps:Pause()
            paused = ps.isPaused and not ps.isPlaying
            """);
        f.Frame();
        Assert.True(f.Global<bool>("paused"));
        // Read on the .NET side to prove that writes through the script's local main reach the
        // system itself. The plain number 0.5 became a constant start size, and the integer 1 was
        // accepted as World.
        Assert.Equal((3f, 0.5f, ParticleSystemSimulationSpace.World, 4), (root.Main.Duration, root.Main.StartSize.Constant, root.Main.SimulationSpace, root.Main.MaxParticles));
        Assert.Equal(0, root.ParticleCount);
        Assert.True(child.IsPaused);

        f.Run("ps:Play(false)");
        f.Frame();
        f.Frame();
        f.Run("count = ps.particleCount; childCount = child.particleCount; t = ps.time");
        // Two frames make 0.5 seconds, and 8 particles per second give 4, which is also the
        // maximum set above. The child stays at 0 because it was not played.
        Assert.Equal((4L, 0L, 0.5), (f.Global<long>("count"), f.Global<long>("childCount"), f.Global<double>("t")));

        // IsAlive is asked in the same script with no frame in between, so clearing has to remove
        // the particles at once.
        f.Run("ps:Stop(true, Engine.ParticleSystemStopBehaviour.StopEmittingAndClear); alive = ps:IsAlive(); stopped = ps.isStopped");
        Assert.False(f.Global<bool>("alive"));
        Assert.True(f.Global<bool>("stopped"));
        Assert.Empty(f.Reports);
    }

    /// <summary>
    /// A playable asset that is not a ControlPlayableAsset, used to provoke the "is not a control
    /// clip" error.
    /// </summary>
    private sealed class PlainAsset : PlayableAsset
    {
        public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph);
    }

    /// <summary>
    /// Builds a timeline with two tracks that are both named Props, to show which one a lookup by
    /// name picks, and a Shows track whose "egg" clip starts at 0.5 and lasts 1 second.
    /// </summary>
    private static (SequenceDirector Director, TimelineAsset Timeline) Cutscene()
    {
        var control = new ControlPlayableAsset();
        var timeline = new TimelineAsset("Intro",
        [
            new TrackAsset("Props", [new TimelineClip(0, 1, "plain", new PlainAsset())]),
            new TrackAsset("Props", [new TimelineClip(0, 1, "egg", new ControlPlayableAsset())]),
            new TrackAsset("Shows", [new TimelineClip(0, 1, "other", new ControlPlayableAsset()), new TimelineClip(0.5, 1, "egg", control)]),
        ]);
        var go = new GameObject("Cut");
        // The object is inactive while the director is added and set up, so PlayOnAwake is already
        // off and the asset in place when it becomes active.
        go.SetActive(false);
        SequenceDirector director = go.AddComponent<SequenceDirector>();
        director.PlayOnAwake = false;
        director.PlayableAsset = timeline;
        go.SetActive(true);
        return (director, timeline);
    }

    [Fact]
    public void Scripts_steer_directors_and_bind_their_tracks_through_the_utilities()
    {
        using ScriptFixture f = new();
        (SequenceDirector director, TimelineAsset timeline) = Cutscene();
        var egg = new GameObject("Egg");
        // The egg starts hidden, so finding it active later proves that the control clip switched
        // it on.
        egg.SetActive(false);
        f.State.SetGlobal("director", director);
        f.State.SetGlobal("egg", egg);
        f.Run("""
            local asset = director.playableAsset
            local list = {}
            for i = 0, asset.outputCount - 1 do list[#list + 1] = asset:GetOutputName(i) end
            names = table.concat(list, ',')
            ended = 0
            director.stopped = System.Action_Engine_SequenceDirector(function(d) ended = ended + 1; endedAt = d.time end)
            VORNUtils.SetTimelineSpeed(director, 2)
            VORNUtils.SetTimelineBinding(director, 'Props', egg)
            VORNUtils.SetTimelineBinding(director, 'Nothing', egg)
            VORNUtils.SetTimelineControlTrackBinding(director, 'Shows', 'egg', egg)
            director:Play()
            """);
        Assert.Equal("Props,Props,Shows", f.Global<string>("names"));
        // Binding by name reaches the first Props track and leaves the second one unbound. The
        // unknown name 'Nothing' is ignored without an error.
        Assert.Same(egg, director.GetGenericBinding(timeline.Tracks[0]));
        Assert.Null(director.GetGenericBinding(timeline.Tracks[1]));
        Assert.Same(egg, ((ControlPlayableAsset)timeline.Tracks[2].Clips[1].Asset!).SourceGameObject.DefaultValue);
        Assert.Null(((ControlPlayableAsset)timeline.Tracks[2].Clips[0].Asset!).SourceGameObject.DefaultValue);

        // played at speed 2: the egg shows from 0.5 to 1.5 of the timeline's 1.5 seconds
        f.Frame();
        Assert.False(egg.ActiveSelf);
        f.Frame();
        f.Run("t = director.time; state = director.state");
        Assert.Equal((0.5, 1L), (f.Global<double>("t"), f.Global<long>("state")));
        Assert.True(egg.ActiveSelf);
        f.Frame();
        f.Frame();
        Assert.Equal(1L, f.Global<long>("ended"));
        // The time is already back at 0 when the stopped callback runs, so a handler cannot read
        // the end position from the director.
        Assert.Equal(0.0, f.Global<double>("endedAt"));
        Assert.False(egg.ActiveSelf);
        Assert.Empty(f.Reports);
    }

    /// <summary>
    /// Separates a wrong kind of clip, which raises a script error, from a track or clip name that
    /// is not found, which does nothing. A null error means the call must succeed quietly.
    /// </summary>
    [Theory]
    [InlineData("Props", "plain", "is not a control clip")]
    [InlineData("Missing", "egg", null)]
    [InlineData("Props", "none", null)]
    public void Control_track_bindings_fail_on_clips_that_show_nothing(string output, string clip, string? error)
    {
        using ScriptFixture f = new();
        (SequenceDirector director, _) = Cutscene();
        f.State.SetGlobal("director", director);
        // DoString reports failure through its return value, and the message lands in the
        // fixture's reports.
        bool ran = f.State.DoString($"VORNUtils.SetTimelineControlTrackBinding(director, '{output}', '{clip}', nil)");
        if (error is null)
        {
            Assert.True(ran);
            Assert.Empty(f.Reports);
        }
        else
        {
            Assert.False(ran);
            Assert.Contains(f.Reports, r => r.Contains(error, StringComparison.Ordinal));
        }
    }
}
