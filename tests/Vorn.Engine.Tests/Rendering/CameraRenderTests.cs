/*
 * Tests how the render world turns cameras, lights and effects into device calls and shader
 * values. A test builds a scene through RenderFixture, renders a frame, then reads the recorded
 * calls, the shader globals, the camera's draw list or the pool of temporary textures. Values that
 * exist only while a camera draws are captured in the EndCameraRendering event, since some are
 * gone when the frame ends. Several tests close by checking that no temporary is still lent, so a
 * new render path has to give back what it borrows.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Rendering;

public class CameraRenderTests
{
    [Fact]
    public void Cameras_draw_by_depth_and_clear_as_their_flags_say()
    {
        using RenderFixture f = new();
        Camera ui = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "ui");
        ui.Depth = 10;
        ui.ClearFlags = CameraClearFlags.Depth;
        Camera world = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "world");
        world.ClearFlags = CameraClearFlags.SolidColor;
        world.BackgroundColor = Color.Red;
        Camera overlay = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "overlay");
        overlay.Depth = 10;
        overlay.ClearFlags = CameraClearFlags.Nothing;
        overlay.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        f.MakeRenderer(Vector3.Zero, f.Opaque());

        f.Render();

        // The world camera was made second but has the lower depth, so it comes first. The other
        // two share depth 10 and keep the order in which they were made.
        Assert.Equal([world, ui, overlay], f.World.GetCameras());
        // colour and depth (1 + 2) for the world camera, depth only (2) for the UI camera, nothing for the overlay
        DeviceCall[] clears = f.Device.Calls.Where(c => c.Kind == DeviceCallKind.Clear).ToArray();
        Assert.Equal([3, 2], clears.Select(c => c.Count).ToArray());
        Assert.Equal(Color.Red, clears[0].Color);
        // The last draw belongs to the overlay. Its rect starts at one half and spans one half,
        // which on the 320x240 screen gives 160, 120, 160, 120.
        Assert.Equal(new RectInt(160, 120, 160, 120), f.Device.Calls.Last(c => c.Kind == DeviceCallKind.Draw).Viewport);
        Assert.All(new[] { world, ui, overlay }, c => Assert.Equal(f.World.FrameCount, c.LastRenderedFrame));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_so()
    {
        using RenderFixture f = new();
        Camera a = f.MakeCamera(Vector3.Zero, Vector3.UnitZ, "a");
        Camera b = f.MakeCamera(Vector3.Zero, Vector3.UnitZ, "b");
        Assert.Null(Camera.Main);
        // b is tagged first on purpose: a is still returned, so the order of the cameras decides
        // and not the order of tagging.
        b.GameObject.Tag = Camera.MainCameraTag;
        a.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        // The disabled camera is left out of the count, so one of two remains.
        Assert.Equal(1, Camera.AllCamerasCount);
    }

    [Fact]
    public void A_camera_with_a_target_draws_into_it_and_a_disabled_one_renders_on_request()
    {
        using RenderFixture f = new();
        var target = new RenderTexture(64, 64, 24) { Name = "mirror" };
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        camera.TargetTexture = target;
        camera.Enabled = false;
        f.MakeRenderer(Vector3.Zero, f.Opaque(), name: "cube");

        f.Render();
        // The draw version is still 0 after a whole frame, so a disabled camera is skipped by the
        // frame loop. The explicit Render call below does not look at Enabled.
        Assert.Equal(0, target.DrawVersion);

        camera.Render();
        Assert.True(target.DrawVersion > 0);
        Assert.Equal(["cube"], RenderFixture.Order(camera));
        // The viewport covers the 64x64 target, not the screen: a camera with a target takes its
        // pixel size from that texture.
        Assert.Contains(f.Device.Calls, c => c.Kind == DeviceCallKind.Draw && c.Target == target && c.Viewport == new RectInt(0, 0, 64, 64));
    }

    [Fact]
    public void Begin_camera_handlers_may_draw_another_camera_first()
    {
        using RenderFixture f = new();
        Camera main = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "main");
        Camera reflection = f.MakeCamera(new Vector3(0, 0, 10), Vector3.Zero, "reflection");
        reflection.Enabled = false;
        reflection.CameraType = CameraType.Reflection;
        reflection.TargetTexture = new RenderTexture(32, 32, 16);
        var begun = new List<string>();
        Vector4 seenByMain = default;
        f.World.BeginCameraRendering += (context, camera) =>
        {
            begun.Add(camera.Name);
            // The nested render raises this event again for the reflection camera. Without the
            // comparison the handler would call Render on it over and over.
            if (camera == main)
            {
                reflection.Render();
            }
        };
        f.World.EndCameraRendering += (_, camera) =>
        {
            if (camera == main)
            {
                // Read while the main camera is ending. The reflection camera stands at z = 10 and
                // the main one at -10, so a nested render that did not restore the globals would
                // show up as 10.
                seenByMain = f.World.Globals.GetVector("_WorldSpaceCameraPos");
            }
        };

        f.Render();

        Assert.Equal(["main", "reflection"], begun);
        Assert.True(reflection.TargetTexture.DrawVersion > 0);
        // the nested render leaves the main camera's values in place
        Assert.Equal(new Vector4(0, 0, -10, 0), seenByMain);
    }

    [Fact]
    public void Image_effects_run_in_order_from_a_temporary_to_the_target()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var log = new List<string>();
        Effect first = camera.GameObject.AddComponent<Effect>();
        first.Log = log;
        first.Label = "first";
        Effect second = camera.GameObject.AddComponent<Effect>();
        second.Log = log;
        second.Label = "second";
        Effect off = camera.GameObject.AddComponent<Effect>();
        off.Log = log;
        off.Label = "off";
        off.Enabled = false;

        f.Render();

        Assert.Equal(2, log.Count);
        // With effects present the scene goes to a temporary first. The first effect writes to
        // another temporary, and only the last enabled one gets the screen, logged for a null
        // destination.
        Assert.Matches(@"^first TempBuffer \d+ 320x240 -> TempBuffer \d+ 320x240$", log[0]);
        Assert.Matches(@"^second TempBuffer \d+ 320x240 -> screen$", log[1]);
        // The third word of a line is the number of the source buffer. The two sources must
        // differ, because an effect must not read the texture it is writing to.
        Assert.NotEqual(log[0].Split(' ')[2], log[1].Split(' ')[2]);
        Assert.Equal(0, f.World.Pool.LentCount);
    }

    [Fact]
    public void Command_buffers_run_at_their_points_with_named_temporaries_as_globals()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        int source = ShaderIds.PropertyToID("_SourceTex");
        Texture? seen = null;
        var cb = new CommandBuffer { Name = "capture" };
        // The buffer never releases this temporary itself. That has to happen when its run ends,
        // which the checks on the global and the pool confirm.
        cb.GetTemporaryRT(source, 32, 16);
        cb.Blit(RenderTargetIdentifier.CameraTarget, source);
        cb.SetGlobalFloat("_Captured", 1);
        camera.AddCommandBuffer(CameraEvent.AfterForwardAlpha, cb);
        var probe = new CommandBuffer();
        probe.SetGlobalFloat("_Probe", 1);
        camera.AddCommandBuffer(CameraEvent.AfterEverything, probe);
        // Keeps the first texture seen that is not null, so one left over at the end of the camera
        // would be noticed.
        f.World.EndCameraRendering += (_, _) => seen ??= f.World.Globals.GetTexture("_SourceTex");

        f.Render();

        Assert.Equal(1f, f.World.Globals.GetFloat("_Captured"));
        Assert.Equal(1f, f.World.Globals.GetFloat("_Probe"));
        // released when its buffer's run ended: no longer a global, back in the pool
        Assert.Null(seen);
        Assert.Null(f.World.Globals.GetTexture("_SourceTex"));
        // One texture was taken and given back: none lent, one free. Both buffers stay attached to
        // the camera after running, as the count below shows.
        Assert.Equal((0, 1), (f.World.Pool.LentCount, f.World.Pool.FreeCount));
        Assert.Equal(2, camera.CommandBufferCount);
    }

    [Fact]
    public void Temporary_render_textures_are_reused_by_description_and_dropped_when_idle()
    {
        using RenderFixture f = new();
        TemporaryRenderTexturePool pool = f.World.Pool;
        RenderTexture a = RenderTexture.GetTemporary(128, 64, 24);
        RenderTexture b = RenderTexture.GetTemporary(128, 64, 24);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(128, 64, 24));
        RenderTexture.ReleaseTemporary(a);

        // depth 24 and 20 both mean a 24-bit buffer, the default format is ARGB32; other sizes or depths do not match
        Assert.Same(a, pool.Get(new RenderTextureDescriptor(128, 64, RenderTextureFormat.ARGB32, 20)));
        pool.Release(a);
        Assert.NotSame(a, pool.Get(new RenderTextureDescriptor(128, 64, RenderTextureFormat.ARGB32, 16)));
        Assert.NotSame(a, pool.Get(new RenderTextureDescriptor(64, 128, RenderTextureFormat.ARGB32, 24)));
        Assert.NotSame(a, pool.Get(new RenderTextureDescriptor(128, 64, RenderTextureFormat.ARGBHalf, 24)));

        // This texture did not come from the pool, so releasing it must change nothing. The one
        // free texture is a.
        pool.Release(new RenderTexture(8, 8));
        Assert.Equal(1, pool.FreeCount);
        // The limit is inclusive: after exactly IdleFrames frames the free texture still lives,
        // and the frame after that destroys it.
        for (int i = 0; i < TemporaryRenderTexturePool.IdleFrames; i++)
        {
            f.Render();
        }

        Assert.False(a.IsDestroyed);
        f.Render();
        Assert.True(a.IsDestroyed);
        Assert.Equal(0, pool.FreeCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Get(new RenderTextureDescriptor(0, 64)));
    }

    [Fact]
    public void A_blit_into_its_own_source_goes_through_a_copy()
    {
        using RenderFixture f = new();
        var texture = new RenderTexture(16, 16);
        f.World.Blit(texture, texture);
        // A draw cannot reliably sample the texture it writes to, so the contents are copied first
        // and the draw reads the copy. The copy is a temporary and must be back in the pool
        // afterwards.
        Assert.Equal([DeviceCallKind.Copy, DeviceCallKind.SetTarget, DeviceCallKind.Draw], f.Device.Calls.Select(c => c.Kind).ToArray());
        Assert.Same(texture, f.World.ActiveRenderTexture);
        Assert.Equal(0, f.World.Pool.LentCount);
    }

    [Fact]
    public void Textures_of_no_size_or_too_large_a_size_are_refused()
    {
        using RenderFixture f = new();
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(4, Texture.MaxSize + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(-1, 4));
        var t = new Texture2D(2, 2);
        // The size has to be checked before anything is changed, because the texture must keep its
        // 2x2 after the refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Reinitialize(0, 0));
        Assert.Equal((2, 2), (t.Width, t.Height));
    }

    /// <summary>
    /// There is no camera in this scene, so these values must be set for the frame and not only
    /// when a camera draws. The sun is the main light because it is the brightest directional one,
    /// although dim was made first. The two additional lights are the lamp at index 0 and the spot
    /// at index 1; the second directional light is not counted.
    /// </summary>
    [Fact]
    public void Lights_and_render_settings_become_shader_values()
    {
        using RenderFixture f = new();
        Light dim = MakeLight(LightType.Directional, 0.2f, Vector3.Zero);
        Light sun = MakeLight(LightType.Directional, 1.5f, new Vector3(90, 0, 0));
        Light lamp = MakeLight(LightType.Point, 2f, Vector3.Zero);
        lamp.Transform.Position = new Vector3(1, 2, 3);
        lamp.Range = 4;
        Light spot = MakeLight(LightType.Spot, 1f, Vector3.Zero);
        spot.SpotAngle = 60;
        spot.Cookie = f.World.WhiteTexture;
        f.World.Settings.Fog = true;
        f.World.Settings.FogMode = FogMode.Linear;
        f.World.Settings.FogStartDistance = 10;
        f.World.Settings.FogEndDistance = 30;
        f.World.Settings.AmbientMode = AmbientMode.Flat;
        f.World.Settings.AmbientLight = new Color(0.5f, 0.25f, 0.125f, 1);
        f.World.Settings.AmbientIntensity = 2;

        f.Render();

        ShaderGlobals g = f.World.Globals;
        Assert.Same(sun, f.World.FindMainLight());
        Vector4 toSun = g.GetVector("_MainLightPosition");
        // Turning the light 90 degrees about X makes it shine straight down, so the vector towards
        // it is (0, 1, 0). W is 0 for a direction and 1 for the lamp's position below. The
        // tolerance absorbs rounding in the rotation.
        Assert.True(Vector4.Distance(new Vector4(0, 1, 0, 0), toSun) < 1e-5f, toSun.ToString());
        Assert.Equal(new Vector4(1.5f, 1.5f, 1.5f, 1), g.GetVector("_MainLightColor"));
        Assert.Equal(2f, g.GetFloat("_AdditionalLightsCount"));
        g.Values.TryGetVectorArray(ShaderIds.PropertyToID("_AdditionalLightsPosition"), out Vector4[] positions);
        g.Values.TryGetVectorArray(ShaderIds.PropertyToID("_AdditionalLightsAttenuation"), out Vector4[] attenuation);
        Assert.Equal(new Vector4(1, 2, 3, 1), positions[0]);
        // The first part is one over the squared range: a range of 4 gives 1/16. A point light has
        // no cone, which shows as 0 and 1 in the other two.
        Assert.Equal((1f / 16f, 0f, 1f), (attenuation[0].X, attenuation[0].Y, attenuation[0].Z));
        Assert.True(attenuation[1].Y > 0f, "a spot fades at its edge");
        Assert.Equal(1f, g.GetFloat("_SpotCookieLight"));
        Assert.True(g.IsKeywordEnabled(RenderWorld.SpotCookieKeyword));
        Assert.True(g.IsKeywordEnabled(RenderWorld.FogLinearKeyword));
        Assert.False(g.IsKeywordEnabled(RenderWorld.FogExp2Keyword));
        // Flat ambient light is multiplied by the intensity, and that includes alpha, which
        // becomes 2.
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.125f, 1) * new Vector4(2, 2, 2, 2), g.GetVector("_AmbientGroundColor"));
        // Linear fog is distance * Z + W, with Z = -1 / (30 - 10) and W = 30 / (30 - 10). At
        // distance 10 this gives -0.5 + 1.5 = 1, no fog yet, and at 30 it gives 0.
        Assert.Equal((-1f / 20f, 1.5f), (g.GetVector("_FogParams").Z, g.GetVector("_FogParams").W));

        sun.Enabled = false;
        f.Render();
        Assert.Same(dim, f.World.FindMainLight());
    }

    [Theory]
    [InlineData(ShadowResolution.Low, 512)]
    [InlineData(ShadowResolution.VeryHigh, 4096)]
    public void The_quality_settings_switch_and_size_the_main_light_shadow_map(ShadowResolution resolution, int size)
    {
        using RenderFixture f = new();
        f.MakeCamera(new Vector3(0, 3, -10), Vector3.Zero);
        MakeLight(LightType.Directional, 1f, new Vector3(60, 30, 0)).Shadows = LightShadows.Hard;
        f.MakeRenderer(Vector3.Zero, new Material(f.World.Builtins.Lit), name: "caster");
        f.World.Quality.ShadowResolution = resolution;

        f.Render();
        Assert.Equal(resolution, f.World.Quality.ShadowResolution);
        // The shadow map is drawn before the camera's own pass, so the first draw of the frame has
        // it as target.
        Assert.Equal(size, f.Device.Calls.First(c => c.Kind == DeviceCallKind.Draw).Target!.Width);

        f.World.Quality.Shadows = ShadowQuality.Disable;
        f.Render();
        // The calls looked at must be those of the second frame alone, since the first one did
        // draw a shadow map.
        Assert.DoesNotContain(f.Device.Calls, c => c.Target?.Format == RenderTextureFormat.Shadowmap);
    }

    [Fact]
    public void A_shadowed_sun_draws_the_casters_into_a_shadow_map_the_receivers_sample()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 3, -10), Vector3.Zero);
        Light sun = MakeLight(LightType.Directional, 1f, new Vector3(60, 30, 0));
        sun.Shadows = LightShadows.Soft;
        var lit = new Material(f.World.Builtins.Lit);
        f.MakeRenderer(Vector3.Zero, lit, name: "caster");
        MeshRenderer ground = f.MakeRenderer(new Vector3(0, -1, 0), f.Opaque(), name: "ground");
        // The ground receives but does not cast, and the ghost casts but is not seen. The two
        // settings therefore have opposite effects on the shadow draw and on the camera's draw
        // list.
        ground.ShadowCastingMode = ShadowCastingMode.Off;
        MeshRenderer ghost = f.MakeRenderer(new Vector3(2, 0, 0), lit, name: "ghost");
        ghost.ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        Texture? map = null;
        ulong keywordsDuringDraw = 0;
        f.World.EndCameraRendering += (_, c) =>
        {
            map = f.World.Globals.GetTexture("_MainLightShadowmapTexture");
            for (int i = 0; i < c.DrawList.Count; i++)
            {
                if (c.DrawList[i].Material == lit)
                {
                    // The variant depends on the keywords switched on at this moment. The shadow
                    // keyword is off again after the frame, so asking later would give another
                    // mask.
                    keywordsDuringDraw = f.World.GetVariant(c.DrawList[i]).KeywordMask;
                }
            }
        };

        f.Render();

        DeviceCall shadowDraw = f.Device.Calls.First(c => c.Kind == DeviceCallKind.Draw);
        // Two casters in one draw: the caster and the ghost share mesh and material, and the
        // ground is left out.
        Assert.Equal(2, shadowDraw.Count);
        Assert.Equal(RenderTextureFormat.Shadowmap, shadowDraw.Target!.Format);
        Assert.Same(shadowDraw.Target, map);
        // The second Order is the LINQ sort. It makes the check independent of the order in which
        // the camera draws the two.
        Assert.Equal(["caster", "ground"], RenderFixture.Order(camera).Order().ToArray());
        Assert.NotEqual(0UL, keywordsDuringDraw);
        Assert.False(f.World.Globals.IsKeywordEnabled(RenderWorld.ShadowsKeyword));
        // The map was borrowed from the pool and is returned once the frame is done, so it must
        // not be used after that.
        Assert.Equal(0, f.World.Pool.LentCount);
    }

    /// <summary>
    /// What counts is whether the replacement shader declares the shadow keyword, not what the
    /// replaced material would use. The light and the caster are the same in both rows, so the
    /// keyword list alone makes the difference.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_camera_drawing_with_a_replacement_shader_gets_a_shadow_map_only_when_the_shader_reads_one(bool shadowVariant, bool drawsMap)
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 3, -10), Vector3.Zero);
        MakeLight(LightType.Directional, 1f, new Vector3(60, 30, 0)).Shadows = LightShadows.Hard;
        f.MakeRenderer(Vector3.Zero, new Material(f.World.Builtins.Lit), name: "caster");
        string[] keywords = shadowVariant ? [RenderWorld.ShadowsKeyword] : [];
        var mask = new ShaderPass("mask", "v", "f", RenderStateDesc.Default);
        camera.SetReplacementShader(new Shader("r", "Test/Mask", [], keywords, [new ShaderSubShader(100, new Dictionary<string, string> { ["RenderType"] = "Opaque" }, [mask])]),
            "RenderType");
        bool keywordDuringDraw = false;
        f.World.EndCameraRendering += (_, _) => keywordDuringDraw = f.World.Globals.IsKeywordEnabled(RenderWorld.ShadowsKeyword);

        f.Render();

        Assert.Equal(drawsMap, f.Device.Calls.Any(c => c.Target?.Format == RenderTextureFormat.Shadowmap));
        Assert.Equal(drawsMap, keywordDuringDraw);

        // Back on its own shader, the Lit material must get a map in both rows. This proves that
        // the scene does cast shadows and that the first row lacked a map because of the
        // replacement.
        camera.ResetReplacementShader();
        f.Render();
        Assert.Contains(f.Device.Calls, c => c.Target?.Format == RenderTextureFormat.Shadowmap);
    }

    /// <summary>
    /// The angles are in degrees and zero leaves the light unturned. Shadows, range and spot angle
    /// keep their defaults, so callers set them where they matter.
    /// </summary>
    private static Light MakeLight(LightType type, float intensity, Vector3 euler)
    {
        var go = new GameObject(type + " light");
        go.Transform.Rotation = QuaternionMath.Euler(euler);
        Light light = go.AddComponent<Light>();
        light.Type = type;
        light.Intensity = intensity;
        return light;
    }

    /// <summary>
    /// An image effect that records the names of its textures and passes the picture on unchanged.
    /// Label and Log are set after AddComponent, and tests give several effects the same list to
    /// see their order.
    /// </summary>
    private sealed class Effect : Behaviour, IImageEffect
    {
        public List<string> Log { get; set; } = new();

        public string Label { get; set; } = string.Empty;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Log.Add(Label + " " + source.Name + " -> " + (destination is null ? "screen" : destination.Name));
            // An effect has to fill its destination itself. Without this copy the next effect or
            // the screen would not receive the picture; a null destination means the screen here
            // too.
            Engine.Rendering.Blit(source, destination);
        }
    }
}
