/*
 * Drives the image effects, the screen capture and the render objects feature through whole frames
 * on a recording device, then judges them by the draws and calls it holds. The constructor sizes
 * the screen, installs the device and enters a resource scope whose shader lookup reads the
 * dictionary that AddShader fills. A test registers stub shaders, builds cameras with MakeCamera
 * or MakeUICamera, calls World.RenderFrame and compares the pass indices PassesOf extracts.
 * Shaders have to be registered before the effect that needs them looks them up. The assertions
 * treat the recorded draws as those of the latest frame, while the fixture's log adds up over the
 * test.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.Resources;

namespace Vorn.Tests.Render;

/// <summary>The anti-aliasing image effects, the blurred capture and the depth-clearing camera, over the headless device.</summary>
public sealed class CameraEffectsTests : IDisposable
{
    private readonly EffectsFixture _f = new();
    private readonly HeadlessRenderDevice _device = new();
    /// <summary>
    /// Backs the engine shader lookup by reference, so a shader added after the constructor is
    /// found too, and adding one under a known name replaces what the lookup returns.
    /// </summary>
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);
    private readonly ResourceContext.Scope _resources;

    public CameraEffectsTests()
    {
        // Sizes elsewhere depend on these numbers: the "same size" target repeats 320 by 240 and
        // the expected still of 160 by 120 is half of it in each direction.
        _f.Engine.Screen.SetSize(320, 240);
        _f.Engine.Rendering.Device = _device;
        // A name that was not registered yields null instead of throwing, which is how a test
        // plays a missing shader: it just leaves out AddShader.
        _resources = new ResourceContext { FindEngineShader = name => _shaders.GetValueOrDefault(name) }.Enter();
    }

    public void Dispose()
    {
        // The scope is left before the fixture goes, the reverse of the order in which the
        // constructor set them up.
        _resources.Dispose();
        _f.Dispose();
    }

    private RenderWorld World => _f.Engine.Rendering;

    [Fact]
    public void SMAA_runs_the_edge_weight_and_blend_passes_of_its_quality_on_one_material()
    {
        // Seven passes cover the whole table: 0 to 2 find edges, 3 to 5 compute weights and 6
        // blends. Low takes the first of each group of three, Medium the second and High the
        // third, so Medium runs 1, 4 and 6. With fewer stub passes the higher qualities would have
        // nothing to draw with.
        Shader smaa = AddShader(SubpixelMorphologicalAntialiasing.ShaderName, 7);
        SubpixelMorphologicalAntialiasing effect = MakeCamera().GameObject.AddComponent<SubpixelMorphologicalAntialiasing>();
        Material? material = null;
        (SubpixelMorphologicalAntialiasing.Quality Quality, int[] Passes)[] table =
        [
            (SubpixelMorphologicalAntialiasing.Quality.Low, [0, 3, 6]),
            (SubpixelMorphologicalAntialiasing.Quality.Medium, [1, 4, 6]),
            (SubpixelMorphologicalAntialiasing.Quality.High, [2, 5, 6]),
        ];
        foreach ((SubpixelMorphologicalAntialiasing.Quality quality, int[] passes) in table)
        {
            effect.quality = quality;
            World.RenderFrame(_device);
            Assert.Equal(passes, PassesOf(smaa));
            // The first round stores the material and the later ones compare against it, so a
            // change of quality has to pick other passes and must not build another material.
            material ??= effect.SMAAMaterial;
            Assert.Same(material, effect.SMAAMaterial);
        }

        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// The effect's quality is left alone here, so the expected 2, 5 and 6 also pin High as the
    /// default. The null target means the screen, where no copy into the target may appear; the 320
    /// by 240 texture matches the picture and must receive one.
    /// </summary>
    [Fact]
    public void SMAA_blends_over_a_copy_only_into_a_texture_of_the_pictures_size()
    {
        Shader smaa = AddShader(SubpixelMorphologicalAntialiasing.ShaderName, 7);
        Camera camera = MakeCamera();
        camera.GameObject.AddComponent<SubpixelMorphologicalAntialiasing>();
        var same = new RenderTexture(320, 240) { Name = "same size" };
        (RenderTexture? Target, bool Copied)[] table = [(null, false), (same, true)];
        foreach ((RenderTexture? target, bool copied) in table)
        {
            camera.TargetTexture = target;
            World.RenderFrame(_device);
            Assert.Equal([2, 5, 6], PassesOf(smaa));
            // The null check on the call's target matters in the screen row: target is null there,
            // and ReferenceEquals of two nulls is true, so any copy without a target would
            // otherwise count as a copy into the camera's texture.
            Assert.Equal(copied, _device.Calls.Any(c => c.Kind == DeviceCallKind.Copy && c.Target is not null && ReferenceEquals(c.Target, target)));
            // the edge texture starts cleared, its stencil with it
            Assert.Contains(_device.Calls, c => c.Kind == DeviceCallKind.Clear && c.Count == 3 && c.Target is { } t && !ReferenceEquals(t, target));
        }

        same.Release();
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void SMAA_makes_its_material_again_when_the_cache_holds_another_shader()
    {
        Shader old = AddShader(SubpixelMorphologicalAntialiasing.ShaderName, 7);
        SubpixelMorphologicalAntialiasing effect = MakeCamera().GameObject.AddComponent<SubpixelMorphologicalAntialiasing>();
        Material first = effect.SMAAMaterial!;
        Assert.Same(first, effect.SMAAMaterial);
        // the content reloaded: the cache's shader is gone and another of the name takes its place
        EngineObject.DestroyImmediate(old);
        // Registering under the same name overwrites the dictionary entry, so the next read of
        // SMAAMaterial meets a different shader object than the one its cached material was built
        // from.
        Shader second = AddShader(SubpixelMorphologicalAntialiasing.ShaderName, 7);
        Assert.NotSame(first, effect.SMAAMaterial);
        Assert.Same(second, effect.SMAAMaterial!.Shader);
    }

    [Fact]
    public void FXAA_computes_luminance_in_a_pass_of_its_own_only_when_asked_to()
    {
        // Pass 0 writes luminance and pass 1 does the smoothing. Only Calculate needs both; Green
        // and Alpha read a channel the picture already has and go straight to pass 1.
        Shader fxaa = AddShader(FastApproximateAntiAliasing.ShaderName, 2);
        FastApproximateAntiAliasing effect = MakeCamera().GameObject.AddComponent<FastApproximateAntiAliasing>();
        (FastApproximateAntiAliasing.LuminanceMode Mode, int[] Passes, bool Green)[] table =
        [
            (FastApproximateAntiAliasing.LuminanceMode.Calculate, [0, 1], false),
            (FastApproximateAntiAliasing.LuminanceMode.Green, [1], true),
            (FastApproximateAntiAliasing.LuminanceMode.Alpha, [1], false),
        ];
        foreach ((FastApproximateAntiAliasing.LuminanceMode mode, int[] passes, bool green) in table)
        {
            effect.luminanceSource = mode;
            effect.contrastThreshold = 0.05f;
            World.RenderFrame(_device);
            Assert.Equal(passes, PassesOf(fxaa));
            // The material is taken from the recorded draw, so keyword and threshold are checked
            // on what was really drawn with. Alpha comes after Green in the table, which makes a
            // keyword left switched on show up as a failure.
            Material material = _device.Drawn.First(d => ReferenceEquals(d.Shader, fxaa)).Material;
            Assert.Equal(green, material.IsKeywordEnabled(FastApproximateAntiAliasing.LuminanceGreenKeyword));
            Assert.Equal(0.05f, material.GetFloat("_ContrastThreshold"));
        }
    }

    /// <summary>
    /// No shader is registered, so both lookups give null. Two frames are rendered to tell the
    /// counts apart: the two copies belong to the latest frame, one per effect, while the two
    /// warnings are the total over both frames, so a warning repeated each frame would give four.
    /// </summary>
    [Fact]
    public void Without_their_shaders_both_passes_copy_the_picture_and_warn_once()
    {
        Camera camera = MakeCamera();
        camera.GameObject.AddComponent<SubpixelMorphologicalAntialiasing>();
        camera.GameObject.AddComponent<FastApproximateAntiAliasing>();
        World.RenderFrame(_device);
        World.RenderFrame(_device);
        // each effect's output is one plain copy: the picture reaches the screen
        Assert.Equal(2, _device.Drawn.Count(d => ReferenceEquals(d.Shader, World.Builtins.Blit)));
        Assert.Equal(2, _f.Log.Count(l => l.Kind == LogKind.Warning && l.Message.Contains("is missing", StringComparison.Ordinal)));
        Assert.DoesNotContain(_f.Log, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    /// <summary>
    /// Walks one component through its states. Before the capture an added camera stays enabled,
    /// since it still has to be drawn into the still; once the capture is taken, held and newly
    /// added cameras are switched off; while the component is disabled they are switched on.
    /// </summary>
    [Fact]
    public void Adding_a_camera_to_the_capture_switches_it_by_the_capture_state()
    {
        RenderResultGather gather = MakeUICamera().GameObject.AddComponent<RenderResultGather>();
        Camera pending = MakeCamera("pending");
        Assert.True(gather.AddCamera(pending));
        Assert.True(pending.Enabled);
        Assert.False(gather.AddCamera(pending));
        Assert.Single(gather.Cameras);

        // This frame takes the capture: it ends CapturePending and switches off the camera held so
        // far. The camera added next arrives after that and is therefore disabled at once, without
        // waiting for a frame.
        World.RenderFrame(_device);
        Assert.False(gather.CapturePending);
        Assert.False(pending.Enabled);
        Camera late = MakeCamera("late");
        Assert.True(gather.AddCamera(late));
        Assert.False(late.Enabled);

        gather.Enabled = false;
        Assert.True(pending.Enabled && late.Enabled);
        Camera whileOff = MakeCamera("while off");
        // Switched off by hand first, so that the assertion after AddCamera shows the call
        // enabling it and not merely leaving it as it was.
        whileOff.Enabled = false;
        Assert.True(gather.AddCamera(whileOff));
        Assert.True(whileOff.Enabled);
        Assert.True(gather.RemoveCamera(whileOff));
        Assert.False(gather.RemoveCamera(whileOff));
        Assert.True(whileOff.Enabled);

        // enabled again: a new capture into the same texture, and a destroyed camera is passed over
        Texture still = gather.GetTexture();
        EngineObject.DestroyImmediate(late.GameObject);
        gather.Enabled = true;
        Assert.True(gather.CapturePending);
        World.RenderFrame(_device);
        Assert.False(pending.Enabled);
        Assert.Same(still, gather.GetTexture());
    }

    /// <summary>
    /// Each iteration adds the pair 1, 2; the mask adds 3; pass 4 closes the list. Two iterations
    /// without a mask thus give 1, 2, 1, 2, 4, and none with a mask gives 3, 4. The overlay is
    /// combined once whatever the iteration count.
    /// </summary>
    [Fact]
    public void The_capture_composes_blurs_masks_and_writes_the_still_in_its_order_of_passes()
    {
        Shader blur = AddShader("Lumo/Mobile RapidBlur", 5);
        Camera ui = MakeUICamera();
        RenderResultGather gather = ui.GameObject.AddComponent<RenderResultGather>();
        (int Iterations, bool Mask, int[] BlurPasses)[] table =
        [
            (2, false, [1, 2, 1, 2, 4]),
            (0, true, [3, 4]),
            (1, true, [1, 2, 3, 4]),
        ];
        foreach ((int iterations, bool mask, int[] passes) in table)
        {
            // Every row gets a new camera and component, because the iteration count is fixed once
            // the pass exists. The settings therefore have to be assigned before RenderFrame.
            // World.Pipeline was already set by the MakeUICamera call above the loop.
            var fresh = new GameObject("capture " + iterations).AddComponent<Camera>();
            fresh.ClearFlags = CameraClearFlags.Depth;
            CameraPipelineData.Of(fresh).RendererIndex = 1;
            // Removes the previous row's camera, whose capture component would otherwise stay in
            // the world beside the new one.
            EngineObject.DestroyImmediate(ui.GameObject);
            ui = fresh;
            gather = ui.GameObject.AddComponent<RenderResultGather>();
            gather.BlurIterations = iterations;
            gather.needMask = mask;
            World.RenderFrame(_device);
            Assert.Equal(passes, PassesOf(blur));
            Assert.Equal(1, _device.Drawn.Count(d => ReferenceEquals(d.Shader, World.Builtins.CombineOverlay)));
            Assert.False(gather.CapturePending);
        }

        Texture result = gather.GetTexture();
        Assert.Equal(("ScreenShot", 160, 120), (result.Name, result.Width, result.Height));
        // one capture per enabling: the next frame runs no pass
        World.RenderFrame(_device);
        Assert.Empty(PassesOf(blur));
    }

    /// <summary>
    /// The first frame creates the pass with one iteration. Raising the count to three later
    /// changes nothing, as a single 1, 2 pair is still drawn, whereas the mask set at the same time
    /// does add pass 3.
    /// </summary>
    [Fact]
    public void Settings_changed_after_the_pass_exists_reach_it_only_for_the_mask()
    {
        Shader blur = AddShader("Lumo/Mobile RapidBlur", 5);
        RenderResultGather gather = MakeUICamera().GameObject.AddComponent<RenderResultGather>();
        gather.BlurIterations = 1;
        World.RenderFrame(_device);
        Assert.Equal([1, 2, 4], PassesOf(blur));

        gather.BlurIterations = 3;
        gather.DownSampleNum = 0;
        gather.needMask = true;
        // Switching off and on again asks for a new capture; without it the next frame would draw
        // no blur pass at all and the changed settings could not be observed.
        gather.Enabled = false;
        gather.Enabled = true;
        World.RenderFrame(_device);
        Assert.Equal([1, 2, 3, 4], PassesOf(blur));
    }

    /// <summary>
    /// No frame is rendered here: GetTexture has to supply the texture on demand. A given texture
    /// is returned as the same object with its 64 by 32 size, but it is renamed to "ScreenShot".
    /// </summary>
    [Fact]
    public void A_given_texture_keeps_its_size_and_a_device_without_RGBA_targets_gets_a_565_still()
    {
        RenderResultGather gather = MakeUICamera().GameObject.AddComponent<RenderResultGather>();
        var given = new RenderTexture(64, 32) { Name = "given" };
        gather.renderTexture = given;
        Assert.Same(given, gather.GetTexture());
        Assert.Equal(("ScreenShot", 64, 32), (given.Name, given.Width, given.Height));

        // Format support is withdrawn before the second component is created, so its texture is
        // the one that has to fall back.
        _f.Engine.SystemInfo.SetRenderTextureFormatSupport("ARGB32", false);
        RenderResultGather other = MakeUICamera("second ui").GameObject.AddComponent<RenderResultGather>();
        Assert.Equal(RenderTextureFormat.RGB565, ((RenderTexture)other.GetTexture()).Descriptor.ColorFormat);
    }

    [Fact]
    public void A_device_without_image_effects_never_captures_and_shows_white()
    {
        // Set before the component is added, so it finds the missing support from the start. The
        // added world camera must then stay enabled, because no still will ever replace its
        // picture.
        _f.Engine.SystemInfo.SupportsImageEffects = false;
        RenderResultGather gather = MakeUICamera().GameObject.AddComponent<RenderResultGather>();
        Camera world = MakeCamera();
        gather.AddCamera(world);
        World.RenderFrame(_device);
        Assert.False(gather.IsActive());
        Assert.Null(gather.GetPassToEnqueue());
        Assert.Same(World.WhiteTexture, gather.GetTexture());
        Assert.True(world.Enabled);
    }

    [Fact]
    public void A_render_objects_pass_clears_depth_first_only_when_both_it_and_the_camera_ask()
    {
        (bool Option, bool? Notify, bool Cleared)[] table =
        [
            (true, true, true),
            (true, false, false),
            (true, null, false),
            (false, true, false),
        ];
        foreach ((bool option, bool? notify, bool cleared) in table)
        {
            // A new pipeline for each row keeps the features of earlier rows from piling up and
            // adding clears of their own.
            RenderPipelineAsset pipeline = RenderPipelineAsset.CreateDefault();
            var feature = new RenderObjectsFeature("Hair") { ClearDepth = option, Event = RenderPassEvent.BeforeRenderingTransparents };
            ((ForwardRendererData)pipeline.GetRenderData(0)!).AddFeature(feature);
            World.Pipeline = pipeline;
            Camera camera = MakeCamera("camera " + option + notify);
            // The pattern matches any non-null value, false included. The false row therefore gets
            // a component that declines the clear, while the null row has no component at all, and
            // both must leave depth alone.
            if (notify is { } clear)
            {
                camera.GameObject.AddComponent<ClearDepthNotify>().Clear = clear;
            }

            World.RenderFrame(_device);
            // the camera's own clear of colour and depth, then a depth-only clear of the feature
            int depthOnly = _device.Calls.Count(c => c.Kind == DeviceCallKind.Clear && c.Count == 2);
            Assert.True((depthOnly == 1) == cleared, $"option {option}, notify {notify}: {depthOnly} depth clears");
            EngineObject.DestroyImmediate(camera.GameObject);
        }
    }

    /// <summary>
    /// Builds a stub whose passes are named p0, p1 and so on, with the luminance keyword declared
    /// on it whatever its name. The pass count must cover the highest index that the test expects.
    /// </summary>
    private Shader AddShader(string name, int passes)
    {
        var shader = new Shader(name, name, -1, [], [FastApproximateAntiAliasing.LuminanceGreenKeyword],
            [.. Enumerable.Range(0, passes).Select(i => new ShaderPass("p" + i, "v", "f", RenderStateDesc.Default))]);
        _shaders[name] = shader;
        return shader;
    }

    /// <summary>
    /// Keeps draw order and repeats, so a blur pair run twice reads 1, 2, 1, 2. Draws are matched
    /// to the shader by reference, which keeps out a replaced shader of the same name.
    /// </summary>
    private int[] PassesOf(Shader shader) =>
        [.. _device.Drawn.Where(d => ReferenceEquals(d.Shader, shader)).Select(d => shader.Passes.ToList().IndexOf(d.Pass))];

    private Camera MakeCamera(string name = "camera")
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, -5);
        Camera camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    /// <summary>A camera of the pipeline's UI renderer, over what the others drew.</summary>
    private Camera MakeUICamera(string name = "ui camera")
    {
        // Keeps a pipeline that is already set, so a second UI camera in one test joins the first
        // one's pipeline instead of replacing it.
        World.Pipeline ??= RenderPipelineAsset.CreateDefault();
        Camera ui = MakeCamera(name);
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.Depth = 5;
        CameraPipelineData.Of(ui).RendererIndex = 1;
        return ui;
    }
}
