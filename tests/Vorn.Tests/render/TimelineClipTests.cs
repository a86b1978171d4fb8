/*
 * Plays three kinds of clip through a SequenceDirector and checks what they write: the ambient
 * intensity, a volume's depth of field and a camera's near plane. The intensity tests set the
 * director's time and evaluate it by hand, while the other two playback tests call Play and run a
 * frame of the fixture's engine. Clips find their volume or camera by a name looked up below the
 * director, so those tests parent the objects to it before playing. The last test skips playback
 * and creates clip assets from type names and stored fields.
 */
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;
using Vorn.Render;
using Vorn.Render.TimelineClips;

namespace Vorn.Tests.Render;

/// <summary>The rendering effects' cut-scene clips played by a director on the manual clock, in 1/30 s frames.</summary>
public sealed class TimelineClipTests : IDisposable
{
    private readonly EffectsFixture _f = new();

    /// <summary>
    /// Fills the registry from which the bundle test creates clips by name. xUnit makes a new
    /// instance of the class for each test, so the registration is repeated on each new fixture.
    /// </summary>
    public TimelineClipTests() => RenderEffectTypes.RegisterClips(_f.Engine.Timeline.ClipTypes);

    public void Dispose() => _f.Dispose();

    private float Ambient => _f.Engine.Rendering.Settings.AmbientIntensity;

    [Fact]
    public void The_intensity_clip_ramps_from_start_to_target_over_its_length_and_holds_outside_it()
    {
        // The clip starts at 1 and lasts 2, so time 2.5 is (2.5 - 1) / 2 = 0.75 of the way: 0.2 +
        // 0.75 * 1.0 = 0.95.
        var clip = new EnvironmentLightingIntensityPlayableAsset { startIntensity = 0.2f, targetIntensity = 1.2f };
        SequenceDirector director = Director(new TimelineAsset("ramp", [new TrackAsset("light", [new TimelineClip(1, 2, "ramp", clip)])]));
        (double Time, float Ambient)[] table = [(1, 0.2f), (2, 0.7f), (2.5, 0.95f), (3, 1.2f)];
        foreach ((double time, float ambient) in table)
        {
            // Evaluate samples the timeline at the time set just before it; no frame has to run.
            director.Time = time;
            director.Evaluate();
            Assert.Equal(ambient, Ambient, 4);
        }

        // past the clip nothing writes: the last value stays
        director.Time = 5;
        director.Evaluate();
        Assert.Equal(1.2f, Ambient, 4);
    }

    [Fact]
    public void An_intensity_clip_without_length_sets_its_target_and_of_two_overlapping_clips_the_later_wins()
    {
        var empty = new EnvironmentLightingIntensityPlayableAsset { startIntensity = 0.1f, targetIntensity = 0.6f };
        // An empty timeline supplies a graph, so the playable can be created by hand to see that
        // the asset's two values reach its behaviour.
        PlayableGraph graph = Director(new TimelineAsset("t")).GetOrBuildGraph()!;
        var playable = (EnvironmentLightingIntensityPlayableBehaviour)empty.CreatePlayable(graph, new GameObject("owner")).Behaviour!;
        Assert.Equal((0.1f, 0.6f), (playable.startIntensity, playable.targetIntensity));

        var first = new EnvironmentLightingIntensityPlayableAsset { startIntensity = 0f, targetIntensity = 0f };
        var second = new EnvironmentLightingIntensityPlayableAsset { startIntensity = 2f, targetIntensity = 2f };
        // Clips a and b cover the same two seconds of one track. At time 1 a mean of the two would
        // read 1, so the expected 2 shows that the clip listed later replaces the earlier one.
        // Clip c has no length and is evaluated exactly at its start, where a ramp computed as
        // elapsed time over length would be 0 / 0; it has to give its target instead.
        SequenceDirector director = Director(new TimelineAsset("both", [new TrackAsset("light", [new TimelineClip(0, 2, "a", first), new TimelineClip(0, 2, "b", second), new TimelineClip(3, 0, "c", empty)])]));
        director.Time = 1;
        director.Evaluate();
        Assert.Equal(2f, Ambient);
        director.Time = 3;
        director.Evaluate();
        Assert.Equal(0.6f, Ambient);
        Assert.False(float.IsNaN(Ambient));
    }

    [Fact]
    public void The_depth_of_field_clip_writes_all_values_keeps_the_override_switches_and_writes_again_on_resume()
    {
        SequenceDirector director = Director(new TimelineAsset("focus", [new TrackAsset("focus", [new TimelineClip(0, 1, "rack", new DepthOfFieldPlayableAsset
        {
            volumeName = "rig/post",
            mode = DepthOfFieldMode.Bokeh,
            gaussianStart = 2f,
            gaussianEnd = 8f,
            gaussianMaxRadius = 5f,
            highQualitySampling = true,
            focusDistance = 4f,
            focalLength = 85f,
            aperture = 2.8f,
            bladeCount = 20,
            bladeCurvature = 0.5f,
            bladeRotation = 30f,
        })])]));
        // The path rig/post is matched by this hierarchy below the director. It is built after the
        // director but before Play, which is soon enough for the clip to find it.
        var rig = new GameObject("rig");
        rig.Transform.SetParent(director.Transform);
        var post = new GameObject("post");
        post.Transform.SetParent(rig.Transform);
        DepthOfField dof = post.AddComponent<Volume>().Profile.Add<DepthOfField>();
        // Override sets the value and turns its switch on, leaving focus distance on and mode off.
        // The clip must change both values and neither switch, as the two OverrideState checks
        // below confirm.
        dof.FocusDistance.Override(10f);

        director.Play();
        _f.Frame();
        Assert.Equal(DepthOfFieldMode.Bokeh, dof.Mode.Value);
        Assert.Equal((2f, 8f, true), (dof.GaussianStart.Value, dof.GaussianEnd.Value, dof.HighQualitySampling.Value));
        Assert.Equal((4f, 85f, 2.8f, 0.5f, 30f), (dof.FocusDistance.Value, dof.FocalLength.Value, dof.Aperture.Value, dof.BladeCurvature.Value, dof.BladeRotation.Value));
        // kept in range by the parameters themselves
        Assert.Equal((1.5f, 9), (dof.GaussianMaxRadius.Value, dof.BladeCount.Value));
        Assert.True(dof.FocusDistance.OverrideState);
        Assert.False(dof.Mode.OverrideState);

        // The value set by hand during the pause is overwritten by Resume itself: no frame runs
        // between that call and the check.
        director.Pause();
        dof.FocusDistance.Value = 20f;
        director.Resume();
        Assert.Equal(4f, dof.FocusDistance.Value);
    }

    [Fact]
    public void The_camera_clip_sets_the_near_clip_of_the_camera_it_names_and_missing_pieces_do_nothing()
    {
        // Only the first clip has a valid target. The others name an object that does not exist,
        // give no name at all, or name an object that has a camera but no volume. They share the
        // time span of the good clip, so a stray write of 2 or 3 would show in the near plane, and
        // a failed lookup must not log an error.
        var near = new CameraClipPlayableAsset { cameraName = "shot", nearClip = 0.5f };
        var nobody = new CameraClipPlayableAsset { cameraName = "nobody", nearClip = 2f };
        var unnamed = new CameraClipPlayableAsset { nearClip = 3f };
        var noVolume = new DepthOfFieldPlayableAsset { volumeName = "shot", mode = DepthOfFieldMode.Gaussian };
        SequenceDirector director = Director(new TimelineAsset("shot", [
            new TrackAsset("camera", [new TimelineClip(0, 1, "near", near), new TimelineClip(0, 1, "nobody", nobody), new TimelineClip(0, 1, "unnamed", unnamed)]),
            new TrackAsset("focus", [new TimelineClip(0, 1, "no volume", noVolume)]),
        ]));
        var shot = new GameObject("shot");
        shot.Transform.SetParent(director.Transform);
        Camera camera = shot.AddComponent<Camera>();
        director.Play();
        _f.Frame();
        Assert.Equal(0.5f, camera.NearClipPlane);
        Assert.DoesNotContain(_f.Log, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void Timelines_in_bundles_name_the_clips_and_their_stored_fields()
    {
        PlayableAssetTypes types = _f.Engine.Timeline.ClipTypes;
        // Fields left out keep the asset's defaults, as gaussianStart does with 10, and the number
        // 1 is turned into the enum value Gaussian. An empty dictionary is therefore enough to
        // create the other two assets.
        var fields = new Dictionary<string, SerializedValue>
        {
            ["volumeName"] = SerializedValue.FromString("post"),
            ["mode"] = SerializedValue.FromNumber(1),
            ["gaussianEnd"] = SerializedValue.FromNumber(40),
        };
        var dof = (DepthOfFieldPlayableAsset)types.Create(nameof(DepthOfFieldPlayableAsset), fields, "rack");
        Assert.Equal(("post", DepthOfFieldMode.Gaussian, 40f, 10f), (dof.volumeName, dof.mode, dof.gaussianEnd, dof.gaussianStart));
        Assert.IsType<CameraClipPlayableAsset>(types.Create(nameof(CameraClipPlayableAsset), new Dictionary<string, SerializedValue>(), "c"));
        Assert.IsType<EnvironmentLightingIntensityPlayableAsset>(types.Create(nameof(EnvironmentLightingIntensityPlayableAsset), new Dictionary<string, SerializedValue>(), "e"));
    }

    /// <summary>
    /// The object stays inactive until PlayOnAwake is off and the timeline is assigned, so
    /// activation meets a finished setup and nothing plays before a test asks for it.
    /// </summary>
    private static SequenceDirector Director(TimelineAsset timeline)
    {
        var go = new GameObject("cut");
        go.SetActive(false);
        SequenceDirector director = go.AddComponent<SequenceDirector>();
        director.PlayOnAwake = false;
        director.PlayableAsset = timeline;
        go.SetActive(true);
        return director;
    }
}
