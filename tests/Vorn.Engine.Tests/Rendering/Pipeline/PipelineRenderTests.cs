/*
 * Renders small scenes with a pipeline asset and checks the targets, sizes and counts of the calls
 * that the headless device recorded. World builds the common scene, one camera looking at one
 * opaque cube, and a test then changes the asset, the camera's pipeline data or the scene before
 * it calls Render. Draws and Size turn the record into a short list such as "160x120", "screen",
 * which shows the path of the picture through its intermediate textures. Several tests render
 * repeatedly in one fixture, so the settings left by one step matter to the next.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Rendering.Pipeline;

/// <summary>What the world draws with a pipeline asset, read from the headless device's record (screen 320x240).</summary>
public class PipelineRenderTests
{
    /// <summary>
    /// The caller owns the fixture and has to dispose it, which is why the tests wrap their bodies
    /// in using (f). With HDR off and scale 1 the cube is drawn straight to the screen in one call,
    /// the baseline for the other counts.
    /// </summary>
    private static (RenderFixture F, RenderPipelineAsset Asset, Camera Camera) World(bool hdr = false)
    {
        var f = new RenderFixture();
        RenderPipelineAsset asset = RenderPipelineAsset.CreateDefault();
        asset.SupportsHDR = hdr;
        f.World.Pipeline = asset;
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "world");
        camera.ClearFlags = CameraClearFlags.SolidColor;
        f.MakeRenderer(Vector3.Zero, f.Opaque(), name: "cube");
        return (f, asset, camera);
    }

    /// <summary>A volume whose bloom the asset caps at 2 iterations: 2 + 2 - 1 levels.</summary>
    private static Volume BloomOfThreeLevels(RenderPipelineAsset asset)
    {
        var volume = new GameObject("post").AddComponent<Volume>();
        volume.Profile.Add<Bloom>().Intensity.Override(1f);
        // The volume asks for 6 iterations so that the asset's cap of 2 is what decides the number
        // of levels.
        volume.Profile.Bloom!.Iterations.Override(6);
        asset.MaxBloomIterationsNum = 2;
        return volume;
    }

    /// <summary>
    /// A call stands for a batch, with Count as the number of things drawn in it; empty batches are
    /// dropped so that they do not disturb the expected lists.
    /// </summary>
    private static DeviceCall[] Draws(RenderFixture f) => f.Device.Calls.Where(c => c.Kind == DeviceCallKind.Draw && c.Count > 0).ToArray();

    /// <summary>
    /// A null target is the screen. A lookup that finds no texture therefore reads as "screen" and
    /// fails a comparison with a size.
    /// </summary>
    private static string Size(RenderTexture? t) => t is null ? "screen" : t.Width + "x" + t.Height;

    /// <summary>
    /// Scale 1 without HDR needs no intermediate picture, so one draw reaches the screen. Any other
    /// row draws into a picture of the scaled size first, for example 320 * 0.7 = 224 by 240 * 0.7
    /// = 168, and a second draw copies it.
    /// </summary>
    [Theory]
    [InlineData(1f, false, "screen", false)]
    [InlineData(0.5f, false, "160x120", true)]
    [InlineData(0.7f, false, "224x168", true)]
    [InlineData(1f, true, "320x240", true)]
    [InlineData(2f, false, "640x480", true)]
    public void The_world_camera_draws_at_the_render_scale_and_is_copied_to_the_screen(float scale, bool hdr, string picture, bool copied)
    {
        (RenderFixture f, RenderPipelineAsset asset, Camera camera) = World(hdr);
        using (f)
        {
            asset.RenderScale = scale;
            f.Render();

            DeviceCall[] draws = Draws(f);
            Assert.Equal(picture, Size(draws[0].Target));
            // A screen target has no descriptor, so it is counted as ARGB32 to let the direct case
            // share this assertion.
            Assert.Equal(hdr ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32, draws[0].Target?.Descriptor.ResolvedFormat ?? RenderTextureFormat.ARGB32);
            Assert.Equal(copied ? 2 : 1, draws.Length);
            // Whatever the picture's size, the final draw must fill the whole screen.
            Assert.Equal(new RectInt(0, 0, 320, 240), draws[^1].Viewport);
            Assert.Null(draws[^1].Target);
            // The copy is a draw call on the device but does not enter the camera's draw list,
            // which holds just the cube.
            Assert.Equal(1, camera.DrawList.Count);
        }
    }

    [Fact]
    public void The_render_scale_is_the_screen_s_a_camera_drawing_into_a_texture_draws_at_its_size()
    {
        (RenderFixture f, RenderPipelineAsset asset, Camera camera) = World(hdr: true);
        using (f)
        {
            asset.RenderScale = 0.5f;
            var texture = new RenderTexture(200, 100, 24);
            camera.TargetTexture = texture;
            // The asset's scale of 0.5 is set, yet a camera with a target texture reports 1.
            Assert.Equal(1f, f.World.RenderScaleOf(camera));

            f.Render();
            // drawn into a high-range picture of the texture's size, then copied into the texture: not halved and stretched
            Assert.Equal(["200x100", "200x100"], Draws(f).Select(d => Size(d.Target)).ToArray());

            // Without the texture the same camera is back on the screen and the asset's scale
            // applies again: 320x240 becomes 160x120.
            camera.TargetTexture = null;
            Assert.Equal(0.5f, f.World.RenderScaleOf(camera));
            f.Render();
            Assert.Equal(["160x120", "screen"], Draws(f).Select(d => Size(d.Target)).ToArray());
        }
    }

    [Fact]
    public void A_camera_drawing_with_a_replacement_shader_is_not_post_processed()
    {
        (RenderFixture f, RenderPipelineAsset asset, Camera camera) = World();
        using (f)
        {
            BloomOfThreeLevels(asset);
            // The volume and the camera flag are both on, so the replacement shader is the one
            // thing left that can stop post-processing.
            camera.EnablePostProcessingForTest();
            var pass = new ShaderPass("mask", "v", "f", RenderStateDesc.Default);
            camera.SetReplacementShader(new Shader("r", "Test/Mask", [], [], [new ShaderSubShader(100, new Dictionary<string, string>(), [pass])]), "");

            Assert.False(f.World.RendersPostProcessing(camera, f.World.RendererFor(camera)));
            f.Render();
            // One draw means that neither the bloom chain nor an intermediate picture was made.
            Assert.Single(Draws(f));

            camera.ResetReplacementShader();
            Assert.True(f.World.RendersPostProcessing(camera, f.World.RendererFor(camera)));
        }
    }

    [Fact]
    public void A_camera_that_draws_over_another_keeps_drawing_straight_into_the_target()
    {
        (RenderFixture f, RenderPipelineAsset asset, _) = World();
        using (f)
        {
            asset.RenderScale = 0.5f;
            Camera ui = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "ui");
            ui.Depth = 5;
            // This camera clears depth and keeps the colour, so it belongs on top of what the
            // world camera left. It draws to the screen at full size even though the scale is 0.5.
            ui.ClearFlags = CameraClearFlags.Depth;

            f.Render();

            // The order is the world into its half-size picture, the copy to the screen, then the
            // second camera, whose greater depth puts it last.
            Assert.Equal(["160x120", "screen", "screen"], Draws(f).Select(d => Size(d.Target)).ToArray());
        }
    }

    [Fact]
    public void Post_processing_needs_the_asset_switch_the_camera_flag_and_an_active_volume()
    {
        (RenderFixture f, RenderPipelineAsset asset, Camera camera) = World();
        using (f)
        {
            Volume volume = BloomOfThreeLevels(asset);

            f.Render();
            // The volume is active but the camera's flag is still off, so the cube goes directly
            // to the screen.
            Assert.Single(Draws(f));

            camera.EnablePostProcessingForTest();
            f.Render();
            // 2 + 2 - 1 levels from the picture halved once: prefilter and two halvings, two tents up, then the uber pass
            Assert.Equal(["320x240", "160x120", "80x60", "40x30", "80x60", "160x120", "screen"], Draws(f).Select(d => Size(d.Target)).ToArray());

            asset.EnablePostProcess = false;
            f.Render();
            Assert.Single(Draws(f));

            // The switch is turned back on before the weight is zeroed, so the missing effect can
            // be put down to the volume alone.
            asset.EnablePostProcess = true;
            volume.Weight = 0f;
            f.Render();
            Assert.Single(Draws(f));
        }
    }

    /// <summary>
    /// At scale 0.5 the pyramid has two levels, 80x60 and 40x30, with one tent back up. At scale 2
    /// it has three, from 320x240 to 80x60, with two tents. In both, the uber pass writes a picture
    /// of the scaled size and a separate copy brings it to the screen.
    /// </summary>
    [Theory]
    // at full scale the pyramid ends at 40x30 (above); a smaller picture ends there too, so the glow spreads as far on the screen
    [InlineData(0.5f, new[] { "160x120", "80x60", "40x30", "80x60", "160x120", "screen" })]
    [InlineData(2f, new[] { "640x480", "320x240", "160x120", "80x60", "160x120", "320x240", "640x480", "screen" })]
    public void A_scaled_picture_s_bloom_pyramid_ends_at_the_shown_size_s_last_level(float scale, string[] targets)
    {
        (RenderFixture f, RenderPipelineAsset asset, Camera camera) = World();
        using (f)
        {
            BloomOfThreeLevels(asset);
            asset.RenderScale = scale;
            camera.EnablePostProcessingForTest();

            f.Render();

            Assert.Equal(targets, Draws(f).Select(d => Size(d.Target)).ToArray());
        }
    }

    [Fact]
    public void Overlays_draw_only_in_their_base_cameras_stack_after_a_depth_clear()
    {
        (RenderFixture f, _, Camera world) = World();
        using (f)
        {
            Camera ui = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "ui");
            ui.ClearFlags = CameraClearFlags.SolidColor;
            // As an ordinary camera this one would draw first because of its low depth; as an
            // overlay it draws when its base camera's stack does.
            ui.Depth = -5;
            CameraPipelineData overlay = CameraPipelineData.Of(ui);
            overlay.RenderType = CameraRenderType.Overlay;
            overlay.RendererIndex = 1;

            f.Render();
            // The value -1 shows that it has not been rendered: an overlay outside a stack is
            // skipped.
            Assert.Equal(-1, ui.LastRenderedFrame);

            CameraPipelineData.Of(world).CameraStack.Add(ui);
            f.Render();
            Assert.Equal(f.World.FrameCount, ui.LastRenderedFrame);
            // Both cameras ask for SolidColor, yet the overlay's clear is recorded as 2 against
            // the base's 3: it clears depth and leaves the base's colour standing.
            Assert.Equal([3, 2], f.Device.Calls.Where(c => c.Kind == DeviceCallKind.Clear && c.Target is null).Select(c => c.Count).ToArray());
            Assert.IsType<UIRenderer>(f.World.RendererFor(ui));
            Assert.IsType<ForwardRenderer>(f.World.RendererFor(world));
        }
    }

    [Fact]
    public void An_index_past_the_renderer_list_draws_with_the_default_renderer()
    {
        (RenderFixture f, _, Camera camera) = World();
        using (f)
        {
            // An index outside the list must neither throw nor log an error; the camera falls back
            // to the default renderer and still draws the cube.
            CameraPipelineData.Of(camera).RendererIndex = 99;
            f.Render();
            Assert.IsType<ForwardRenderer>(f.World.RendererFor(camera));
            Assert.Equal(1, camera.DrawList.Count);
            Assert.Empty(f.Errors);
        }
    }

    [Fact]
    public void Layer_masks_of_the_forward_data_filter_opaque_and_transparent_draws()
    {
        (RenderFixture f, RenderPipelineAsset asset, Camera camera) = World();
        using (f)
        {
            MeshRenderer glass = f.MakeRenderer(new Vector3(0, 0, 1), f.Transparent(), name: "glass");
            glass.GameObject.Layer = 3;
            var data = (ForwardRendererData)asset.GetRenderData(0)!;

            // The mask ~1 has every bit but bit 0, the cube's layer, so the opaque cube goes. The
            // glass on layer 3 is judged by the transparent mask and stays.
            data.OpaqueLayerMask = ~1;
            f.Render();
            Assert.Equal(["glass"], RenderFixture.Order(camera));

            data.OpaqueLayerMask = -1;
            // The opaque mask is reset to -1, all layers, so that this step tests the transparent
            // mask alone.
            data.TransparentLayerMask = ~(1 << 3);
            f.Render();
            Assert.Equal(["cube"], RenderFixture.Order(camera));

            data.TransparentLayerMask = -1;
            data.ShadowTransparentReceive = false;
            f.Render();
            Assert.Equal(["cube", "glass"], RenderFixture.Order(camera));
            // The glass is still drawn but no longer receives shadows; the opaque cube is not
            // touched by the switch.
            Assert.Equal([true, false], Enumerable.Range(0, camera.DrawList.Count).Select(i => camera.DrawList[i].ReceiveShadows).ToArray());
        }
    }

    [Fact]
    public void A_render_objects_feature_draws_its_layers_again_at_its_event_once_created_again()
    {
        (RenderFixture f, RenderPipelineAsset asset, Camera camera) = World();
        using (f)
        {
            MeshRenderer hair = f.MakeRenderer(new Vector3(1, 0, 0), f.Opaque(), name: "hair");
            hair.GameObject.Layer = 4;
            // The feature adds a second draw with its own material; it does not take the object
            // out of the normal pass.
            var feature = new RenderObjectsFeature("Hair") { Event = RenderPassEvent.AfterRenderingTransparents, OverrideMaterial = f.Opaque("override") };
            feature.Filter.LayerMask = 1 << 4;
            asset.GetRenderData(0)!.AddFeature(feature);

            f.Render();
            // The normal pass draws cube and hair in a batch of 2, then the feature draws the hair
            // again in a batch of 1.
            Assert.Equal([2, 1], Draws(f).Select(d => d.Count).Where(c => c > 0).ToArray());

            feature.Filter.LayerMask = 0;
            f.Render();
            // The filter now says 0 but the feature still works with the mask it was created with.
            // Editing Filter takes effect at Refresh.
            Assert.Equal(1 << 4, feature.ActiveLayerMask);
            feature.Refresh();
            f.Render();
            Assert.Equal([2], Draws(f).Select(d => d.Count).Where(c => c > 0).ToArray());

            // The mask is restored and refreshed first, so IsActive is the one reason left for the
            // feature not to draw.
            feature.Filter.LayerMask = 1 << 4;
            feature.Refresh();
            feature.IsActive = false;
            f.Render();
            Assert.Equal([2], Draws(f).Select(d => d.Count).Where(c => c > 0).ToArray());
        }
    }

    [Fact]
    public void Shadows_and_light_counts_follow_the_asset()
    {
        (RenderFixture f, RenderPipelineAsset asset, Camera camera) = World();
        using (f)
        {
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Shadows = LightShadows.Hard;
            sun.Transform.Rotation = QuaternionMath.Euler(50, 0, 0);
            for (int i = 0; i < 3; i++)
            {
                var lamp = new GameObject("lamp" + i).AddComponent<Light>();
                lamp.Type = LightType.Point;
            }

            asset.MainLightShadowmapResolution = 512;
            asset.MaxAdditionalLightsCount = 1;
            f.Render();
            // The shadow map is drawn before the scene, so the first target has the resolution set
            // on the asset.
            Assert.Equal("512x512", Size(Draws(f)[0].Target));
            // The count is the smaller of the cap and the lamps present: min(1, 3) = 1 here and
            // min(8, 3) = 3 below. The directional sun is not among them.
            Assert.Equal(1f, f.World.Globals.GetFloat("_AdditionalLightsCount"));

            asset.SupportsMainLightShadows = false;
            asset.MaxAdditionalLightsCount = 8;
            f.Render();
            Assert.DoesNotContain(f.Device.Calls, c => c.Target?.Format == RenderTextureFormat.Shadowmap);
            Assert.Equal(3f, f.World.Globals.GetFloat("_AdditionalLightsCount"));
        }
    }

    /// <summary>
    /// Both four-times modes give a quarter of each side, 80x60; the size cannot tell the box
    /// filter from the bilinear one.
    /// </summary>
    [Theory]
    [InlineData(Downsampling.None, "320x240")]
    [InlineData(Downsampling.TwoTimesBilinear, "160x120")]
    [InlineData(Downsampling.FourTimesBox, "80x60")]
    [InlineData(Downsampling.FourTimesBilinear, "80x60")]
    public void The_transparent_copy_is_published_at_its_downsampling(Downsampling downsampling, string size)
    {
        (RenderFixture f, RenderPipelineAsset asset, Camera camera) = World();
        using (f)
        {
            // Type 1 switches on the camera's texture and leaves the UI's off; the second argument
            // is the downsampling as a number.
            asset.SetCameraTransparentTextures(1, (int)downsampling);
            f.Render();
            Assert.Equal(size, Size(f.World.Globals.GetTexture(RenderWorld.CameraTransparentTextureName) as RenderTexture));

            // The camera's own override wins over the asset, and without the copy there is a
            // single draw again.
            CameraPipelineData.Of(camera).RequiresTransparentTexture = CameraOverrideOption.Off;
            f.Render();
            Assert.Single(Draws(f));
        }
    }

    [Fact]
    public void A_ui_overlay_copies_the_screen_it_drew_over_into_the_ui_transparent_texture()
    {
        (RenderFixture f, RenderPipelineAsset asset, Camera world) = World();
        using (f)
        {
            Camera ui = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "ui");
            // The overlay covers the left half of the screen, 160x240, so the copy takes that
            // rectangle and halving it gives 80x120.
            ui.Rect = new Rect(0f, 0f, 0.5f, 1f);
            CameraPipelineData overlay = CameraPipelineData.Of(ui);
            overlay.RenderType = CameraRenderType.Overlay;
            overlay.RendererIndex = 1;
            CameraPipelineData.Of(world).CameraStack.Add(ui);
            asset.SetCameraTransparentTextures(2, (int)Downsampling.TwoTimesBilinear);

            f.Render();

            var copy = (RenderTexture)f.World.Globals.GetTexture(RenderWorld.UICameraTransparentTextureName)!;
            Assert.Equal("80x120", Size(copy));
            Assert.Contains(f.Device.Calls, c => c.Kind == DeviceCallKind.Copy && c.Viewport == new RectInt(0, 0, 160, 240));
            // Type 2 fills the UI texture alone, so the camera's texture must stay unset.
            Assert.Null(f.World.Globals.GetTexture(RenderWorld.CameraTransparentTextureName));
        }
    }

    [Fact]
    public void Opaque_and_depth_copies_are_made_when_the_asset_asks()
    {
        (RenderFixture f, RenderPipelineAsset asset, Camera camera) = World();
        using (f)
        {
            asset.SupportsCameraOpaqueTexture = true;
            asset.SupportsCameraDepthTexture = true;
            f.Render();

            Assert.Equal("320x240", Size(f.World.Globals.GetTexture(RenderWorld.CameraOpaqueTextureName) as RenderTexture));
            var depth = (RenderTexture)f.World.Globals.GetTexture(RenderWorld.CameraDepthTextureName)!;
            Assert.Equal(RenderTextureFormat.Depth, depth.Format);
            Assert.Contains(f.Device.Calls, c => c.Kind == DeviceCallKind.Copy);

            f.World.Pipeline = null;
            f.Render();
            // Once the pipeline is removed and a frame has passed, textures borrowed for the
            // copies must be back in the pool; a count above 0 would be a leak.
            Assert.Equal(0, f.World.Pool.LentCount);
        }
    }
}

internal static class PipelineTestExtensions
{
    /// <summary>
    /// Sets the camera's part of the three conditions for post-processing; the asset's switch and
    /// an active volume are still needed.
    /// </summary>
    public static void EnablePostProcessingForTest(this Camera camera) => CameraPipelineData.Of(camera).RenderPostProcessing = true;
}
