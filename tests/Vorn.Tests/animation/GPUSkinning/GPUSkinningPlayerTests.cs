/*
 * Runs GPU skinning players through simulated frames and checks what they would draw: shared
 * resources, culling, detail meshes, clip timing, fades, events, root motion and dissolves. A test
 * builds a GPUSkinningWorld, sets up a component, steps time with Frame or Frames where time
 * matters, and reads the player's state or the values set for the shader. Clip indices follow the
 * order in BarRig: 0 bend, 1 once, 2 walk.
 */
using System.Numerics;
using Vorn.Animation.GPUSkinning;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Xunit;

namespace Vorn.Tests.Animation.GPUSkinning;

/// <summary>The players share one process-wide registry, so these run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GPUSkinningCollection
{
    /// <summary>
    /// The definition and the test class must use the same name, or the class would leave this
    /// collection and could run beside others.
    /// </summary>
    public const string Name = "GPU skinning registry";
}

[Collection(GPUSkinningCollection.Name)]
public sealed class GPUSkinningPlayerTests
{
    /// <summary>
    /// Components a and b have the same animation and base map and so share one set of resources,
    /// while c's material has another texture and gets its own, hence two items. A set lives until
    /// its last component is destroyed, and then its culling group goes too.
    /// </summary>
    [Fact]
    public void Components_share_resources_by_animation_and_base_map_and_the_last_to_leave_frees_them()
    {
        using var world = new GPUSkinningWorld("share");
        var other = new Texture2D("other", 2, 2, new byte[16]);
        GPUSkinningPlayerMono a = world.Component("a");
        GPUSkinningPlayerMono b = world.Component("b");
        GPUSkinningPlayerMono c = world.Component("c", material: world.NewMaterial(other));
        Assert.Same(a.Player!.Resources, b.Player!.Resources);
        Assert.NotSame(a.Player.Resources, c.Player!.Resources);
        Assert.Equal(2, GPUSkinningPlayerMono.PlayerManager.items.Count);

        GPUSkinningPlayerResources shared = a.Player.Resources;
        Vorn.Engine.EngineObject.DestroyImmediate(a.GameObject);
        Assert.Contains(shared, GPUSkinningPlayerMono.PlayerManager.items);
        Vorn.Engine.EngineObject.DestroyImmediate(b.GameObject);
        Assert.DoesNotContain(shared, GPUSkinningPlayerMono.PlayerManager.items);
        Assert.Null(shared.CullingGroup);
    }

    [Fact]
    public void Unregistering_the_middle_component_keeps_the_others_spheres_in_order()
    {
        using var world = new GPUSkinningWorld("spheres");
        GPUSkinningPlayerMono[] monos = [world.Component("0"), world.Component("1"), world.Component("2")];
        for (int i = 0; i < 3; i++)
        {
            monos[i].Transform.Position = new Vector3(i * 10, 0, 0);
        }

        // registering the first one twice adds no sphere
        GPUSkinningPlayerMono.PlayerManager.Register(world.Baked.Animation, world.Baked.Mesh, world.Material, world.Baked.Texture, monos[0], out _);
        GPUSkinningPlayerResources res = monos[0].Player!.Resources;
        Assert.Equal(3, res.CullingSphereCount);
        GPUSkinningPlayerMono.PlayerManager.Unregister(monos[1]);
        // The objects were moved after they registered, so a frame passes before their spheres are
        // read.
        world.Frame();
        Assert.Equal(2, res.CullingSphereCount);
        // The third sphere moves down to index 1, so an index is no lasting handle to a component.
        Assert.Equal([Vector3.Zero, new Vector3(20, 0, 0)], [res.CullingSphere(0).Position, res.CullingSphere(1).Position]);
        Assert.Equal(1.5f, res.CullingSphere(1).Radius);
    }

    [Fact]
    public void The_culling_camera_is_the_main_one_before_any_named_WarCamera()
    {
        using var world = new GPUSkinningWorld("camera");
        Camera war = new GameObject("WarCamera").AddComponent<Camera>();
        GPUSkinningPlayerMono mono = world.Component();
        Assert.Same(world.Camera, mono.Player!.Resources.CullingGroup!.TargetCamera);
        // Without its tag the first camera is no longer the main one, and AddCullingCamera(null)
        // makes the choice again, now by name.
        world.CameraObject.Tag = "Untagged";
        mono.AddCullingCamera(null);
        Assert.Same(war, mono.Player.Resources.CullingGroup!.TargetCamera);
    }

    [Fact]
    public void Variants_are_named_by_state_and_keyed_by_their_bits_with_low_quality_in_all()
    {
        using var world = new GPUSkinningWorld("lowq");
        // The flag is set before the component gets its resources, so that the variants are made
        // with it.
        world.Baked.Animation.lowQuality = true;
        GPUSkinningPlayerResources res = world.Component().Player!.Resources;
        (GPUSkinningPlayerResources.MaterialState State, string Name, bool Blend, bool Dissolve)[] table =
        [
            (GPUSkinningPlayerResources.MaterialState.Normal, "Normal_LowQ", false, false),
            (GPUSkinningPlayerResources.MaterialState.BlendOn, "BlendOn_LowQ", true, false),
            (GPUSkinningPlayerResources.MaterialState.DissolveOn, "DissolveOn_LowQ", false, true),
            (GPUSkinningPlayerResources.MaterialState.BlendOn_DissolveOn, "BlendOn_DissolveOn_LowQ", true, true),
        ];
        foreach ((GPUSkinningPlayerResources.MaterialState state, string name, bool blend, bool dissolve) in table)
        {
            Material m = res.GetMaterial(state).material!;
            Assert.Equal(name, m.Name);
            Assert.Equal(blend, m.IsKeywordEnabled(SkinningShader.BlendKeyword));
            Assert.Equal(dissolve, m.IsKeywordEnabled(SkinningShader.DissolveKeyword));
            Assert.True(m.IsKeywordEnabled(SkinningShader.LowQualityKeyword));
            Assert.True(m.EnableInstancing);
        }
    }

    [Fact]
    public void Distance_bands_pick_the_level_of_detail_meshes()
    {
        using var world = new GPUSkinningWorld("lod");
        GPUSkinningPlayer player = world.Component(setup: m => m.lodEnabled = true).Player!;
        Mesh?[] lods = world.Baked.Animation.lodMeshes;
        (int Band, Mesh? Mesh)[] table = [(0, world.Baked.Mesh), (1, lods[0]), (2, lods[1]), (3, lods[1])];
        // Band 0 draws the full mesh and band n draws lods[n - 1]; band 3 is past the two levels
        // and stays on the last.
        foreach ((int band, Mesh? mesh) in table)
        {
            player.Resources.SetLODMeshByDistanceIndex(band, player);
            Assert.Same(mesh, player.Filter.SharedMesh);
        }

        // Turning detail levels off puts the full mesh back at once, without a frame.
        player.LODEnabled = false;
        Assert.Same(world.Baked.Mesh, player.Filter.SharedMesh);

        // far from the camera, the culling group moves an instance to a farther band
        player.LODEnabled = true;
        // At z 15 with radius 1.5 the sphere's near side is at 13.5, between the limits 10 and 20,
        // so band 1 applies.
        player.Renderer.Transform.Position = new Vector3(0, 0, 15);
        world.Frames(2);
        Assert.Same(lods[0], player.Filter.SharedMesh);
    }

    [Fact]
    public void A_clip_played_once_ends_on_its_last_frame_and_reports_it_once_and_speed_halves_the_time()
    {
        // Double speed takes 16 frames and not 15, so the count is not exactly halved.
        foreach ((float speed, int expectedFrames) in new[] { (1f, 30), (2f, 16) })
        {
            using var world = new GPUSkinningWorld("once" + speed);
            GPUSkinningPlayerMono mono = world.Component(setup: m => m.defaultPlayingClipIndex = 1);
            GPUSkinningPlayer player = mono.Player!;
            mono.SetAnimationSpeed(speed);
            var finished = new List<string>();
            player.finishEvent = (_, clip) => finished.Add(clip);
            int frames = 0;
            // The cap of 100 ends the loop, with a count that fails the test, if the clip never
            // finishes.
            while (player.IsPlaying && frames < 100)
            {
                world.Frame();
                frames++;
            }

            Assert.Equal(expectedFrames, frames);
            Assert.Equal(["once"], finished);
            // Further frames must neither repeat the finish event nor leave 29, the last index of
            // the 30 frames.
            world.Frames(5);
            Assert.Equal(["once"], finished);
            Assert.Equal(29f, player.FrameIndex);
            Assert.Equal(29f, GPUSkinningWorld.ShaderFrame(player).X);
        }
    }

    [Fact]
    public void Playing_the_looping_clip_goes_on_and_playing_a_finished_once_clip_restarts_it()
    {
        using var world = new GPUSkinningWorld("replay");
        GPUSkinningPlayer player = world.Component().Player!;
        world.Frames(10);
        float before = player.FrameIndex;
        // Play on the clip that is already looping changes nothing: the frame stays and the wrap
        // mode passed in is not taken.
        player.Play("bend", false, GPUSkinningWrapMode.Once);
        Assert.Equal(before, player.FrameIndex);
        Assert.Equal(GPUSkinningWrapMode.Loop, player.WrapMode);

        // Loop is passed here, but the clip's own once mode holds, so 40 frames run past its end
        // and stop it.
        player.Play("once", false, GPUSkinningWrapMode.Loop);
        world.Frames(40);
        Assert.False(player.IsPlaying);
        player.Play("once", false, GPUSkinningWrapMode.Once);
        Assert.True(player.IsPlaying);
        Assert.Equal(0f, player.FrameIndex);
    }

    /// <summary>
    /// The fade lasts 0.5 s in steps of 0.125 s, so the blend rises by 0.25 a frame from 0 to 1
    /// over five frames, and the sixth is back on Normal. These steps are exact in binary, so the
    /// floats can be compared without a tolerance.
    /// </summary>
    [Fact]
    public void A_cross_fade_blends_from_zero_to_one_over_its_length_then_draws_the_plain_variant()
    {
        using var world = new GPUSkinningWorld("fade");
        GPUSkinningPlayer player = world.Component().Player!;
        world.Frames(3, 0.125);
        player.CrossFade("once", 0.5f, false, GPUSkinningWrapMode.Once);
        var seen = new List<(string Material, float Blend)>();
        for (int i = 0; i < 6; i++)
        {
            world.Frame(0.125);
            seen.Add((player.Renderer.SharedMaterial!.Name, GPUSkinningWorld.Value(player, "_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade").Z));
        }

        Assert.Equal(["BlendOn", "BlendOn", "BlendOn", "BlendOn", "BlendOn", "Normal"], seen.Select(s => s.Material));
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], seen.Take(5).Select(s => s.Blend));
    }

    /// <summary>
    /// All three rates cover 1.9 s: 114 / 60, 57 / 30 and 19 / 10. A step of 0.1 s passes three
    /// clip frames, so an event must fire even when its frame is stepped over.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 114)]
    [InlineData(1.0 / 30, 57)]
    [InlineData(1.0 / 10, 19)]
    public void Clip_events_fire_once_per_loop_whatever_the_frame_rate(double step, int frames)
    {
        using var world = new GPUSkinningWorld("events" + frames);
        GPUSkinningPlayer player = world.Component(setup: m => m.defaultPlayingClipIndex = 2).Player!;
        var fired = new List<int>();
        player.onAnimEvent += (_, id) => fired.Add(id);
        world.Frames(frames, step);
        // up to 1.9 s: frame 0 once more at 1 s (its first came with the start), frame 15 at 0.5 s and 1.5 s
        Assert.Equal(1, fired.Count(id => id == 10));
        Assert.Equal(2, fired.Count(id => id == 11));
    }

    /// <summary>
    /// The walk clip goes one unit along +z, which a yaw of 90° turns to +x and 180° to -z. 29 of
    /// its 30 frames cover about 0.967, within the tolerance of 0.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    public void Root_motion_moves_the_object_along_its_facing_by_the_clips_distance(float yaw, float x, float z)
    {
        using var world = new GPUSkinningWorld("root" + yaw);
        // The object is built by hand so that it is already turned, with root motion and clip
        // chosen, when Init makes the player.
        var go = new GameObject("walker");
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        GPUSkinningPlayerMono mono = go.AddComponent<GPUSkinningPlayerMono>();
        mono.rootMotionEnabled = true;
        mono.defaultPlayingClipIndex = 2;
        mono.Init(world.Baked.Animation, world.Baked.Mesh, world.Material, world.Baked.Texture);
        world.Frames(29);
        Assert.True(Vector3.Distance(new Vector3(x, 0, z), go.Transform.Position) < 0.05f, $"at {go.Transform.Position}");

        // Turning root motion off sets the shader's root matrix to identity at once; no frame runs
        // before the check.
        mono.Player!.RootMotionEnabled = false;
        var block = new MaterialPropertyBlock();
        mono.Player.Renderer.GetPropertyBlock(block);
        Assert.True(block.Values.TryGetMatrix(ShaderIds.PropertyToID("_GPUSkinning_RootMotion"), out Matrix4x4 m) && m.IsIdentity);
    }

    [Fact]
    public void A_dissolve_runs_on_real_time_and_a_second_one_ends_the_first_first()
    {
        using var world = new GPUSkinningWorld("dissolve");
        GPUSkinningPlayerMono mono = world.Component();
        GPUSkinningPlayer player = mono.Player!;
        // The speed of 4 must not hasten the dissolve: five steps of 0.1 s bring alpha just
        // halfway from 1 to 0.
        mono.SetAnimationSpeed(4f);
        var order = new List<string>();
        // With no dissolve running, stopping has no callback to make.
        mono.StopDissolve();
        Assert.Empty(order);
        mono.DoDissolve(1f, 0f, 1f, 0.5f, Color.Red, 0.1f, () => order.Add("first"));
        Assert.Equal("DissolveOn", player.Renderer.SharedMaterial!.Name);
        world.Frames(5, 0.1);
        Assert.Equal(0.5f, GPUSkinningWorld.Value(player, "_BaseColor").W, 3);
        // Starting a second dissolve completes the first inside this call, so "first" is listed
        // before "started".
        mono.DoDissolve(1f, 0f, 1f, 0.5f, Color.Red, 0.1f, () => order.Add("second"));
        order.Add("started");
        // Nine steps make 0.9 s of the 1 s length, so it still runs; two more pass the end with
        // room for rounding.
        world.Frames(9, 0.1);
        Assert.True(player.OnDissolve());
        world.Frames(2, 0.1);
        Assert.False(player.OnDissolve());
        Assert.Equal(["first", "started", "second"], order);

        // no length closes it at once, at its end alpha
        mono.DoDissolve(1f, 0.25f, 0f, 0.5f, Color.Red, 0.1f, () => order.Add("instant"));
        Assert.False(player.OnDissolve());
        Assert.Equal("instant", order[^1]);
        Assert.Equal(0.25f, GPUSkinningWorld.Value(player, "_BaseColor").W);
    }

    /// <summary>
    /// An index outside the clips goes to the nearest end: 5 becomes 2, walk, and -1 becomes 0,
    /// bend.
    /// </summary>
    [Theory]
    [InlineData(5, "walk")]
    [InlineData(-1, "bend")]
    [InlineData(1, "once")]
    public void The_component_plays_its_default_clip_clamped_to_the_clips(int index, string clip)
    {
        using var world = new GPUSkinningWorld("default" + index);
        GPUSkinningPlayerMono mono = world.Component(setup: m => m.defaultPlayingClipIndex = index);
        Assert.Equal(clip, mono.Player!.PlayingClip!.name);
        Assert.True(mono.IsPlaying());
    }

    /// <summary>
    /// Animation, mesh and material alone are not enough: until the texture is there, Player stays
    /// null and IsPlaying answers false without throwing.
    /// </summary>
    [Fact]
    public void A_component_without_its_texture_makes_no_player_until_it_gets_one()
    {
        using var world = new GPUSkinningWorld("notexture");
        GPUSkinningPlayerMono mono = new GameObject("bare").AddComponent<GPUSkinningPlayerMono>();
        mono.anim = world.Baked.Animation;
        mono.mesh = world.Baked.Mesh;
        mono.mtrl = world.Material;
        world.Frames(2);
        Assert.Null(mono.Player);
        Assert.False(mono.IsPlaying());
        mono.texture = world.Baked.Texture;
        // Init can be called again once the missing field is filled, and this time it makes the
        // player.
        mono.Init();
        Assert.NotNull(mono.Player);
    }
}
