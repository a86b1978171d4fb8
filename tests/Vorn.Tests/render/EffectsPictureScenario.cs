/*
 * Draws one named scene in a window and leaves a screenshot plus a text report for the process
 * that started it. Run sets up clock, engine, resource scope and window host, lets Build fill the
 * world for the scene, runs the host for its few frames and then prints whether the picture was
 * written. Build may return a delegate that is called after the frames, so that it describes the
 * scene's final state. The scene constants are the accepted arguments, and the helpers at the end
 * make cameras, meshes and the checker texture.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Raylib;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Render;
using Vorn.Render.MIRRATarnEssentials;
using Vorn.Resources;
using Vorn.TestSupport;

namespace Vorn.Tests.Render;

/// <summary>
/// In a child process with a window: one small scene of the camera effects (anti-aliasing, the blurred
/// capture, depth of field) drawn through the content's shaders for a few frames and written as a
/// screenshot. The log is printed one line per entry, then "screenshot True" and what the scene reports.
/// </summary>
internal static class EffectsPictureScenario
{
    public const string Name = "effects-picture";
    public const int Width = 200;
    public const int Height = 150;

    public const string Edge = "edge";
    public const string EdgeSmaaLow = "edge-smaa-low";
    public const string EdgeSmaaHigh = "edge-smaa-high";
    /// <summary>
    /// The chained scenes add a copying effect after SMAA, and the tests hold them to the same
    /// reference pictures as the unchained ones.
    /// </summary>
    public const string EdgeSmaaLowChained = "edge-smaa-low-chained";
    public const string EdgeSmaaHighChained = "edge-smaa-high-chained";
    public const string EdgeFxaa = "edge-fxaa";
    public const string EdgeFxaaCalculate = "edge-fxaa-calculate";
    public const string EdgeSmaaMissing = "edge-smaa-missing";
    public const string EdgeFxaaMissing = "edge-fxaa-missing";
    public const string Capture = "capture";
    public const string Focus = "depth-of-field";
    public const string FocusOff = "depth-of-field-off";
    public const string Wind = "wind";

    /// <summary>
    /// Returns the host's exit code. The using declarations are disposed in reverse, so the frame
    /// target and window go first, then the resource and engine scopes, and the engine last.
    /// </summary>
    public static int Run(string scene, string screenshot, TextWriter report)
    {
        var clock = new ManualClock();
        using var engine = new Vorn.Engine.Engine(clock);
        // Each line starts with the kind, as in "Warning: ...", which is how the reader of the
        // report tells problems from plain output.
        engine.LogSink = (kind, message) => report.WriteLine(kind + ": " + message);
        using EngineScope entered = engine.Enter();
        using ResourceContext.Scope resources = new ResourceContext { FindEngineShader = engine.Rendering.FindShader }.Enter();
        // FrameLimit bounds the run to six frames, so it ends without a user closing the window.
        using var host = new RaylibHost(new HostOptions(Width, Height, FrameLimit: 6, ScreenshotPath: screenshot), report);
        using var target = new EngineFrameTarget(engine, host, clock);
        engine.Screen.SetSize(Width, Height);
        // The scene is built after the screen has its size, while both scopes are entered and
        // before the first frame runs.
        Func<string>? after = Build(scene, engine);
        int code = host.Run(target, new EnginePlatformFeed(engine), new FixedFrameClock(1.0 / 60));
        report.WriteLine($"screenshot {host.ScreenshotWritten}");
        if (after is not null)
        {
            // Called here, after the last frame, so it reads what the run left behind and not the
            // state at build time.
            report.WriteLine(after());
        }

        return code;
    }

    /// <summary>
    /// Fills the world for one scene and returns either a delegate for the final report line or
    /// null when the picture alone is enough. An unknown name throws.
    /// </summary>
    private static Func<string>? Build(string scene, Vorn.Engine.Engine engine)
    {
        RenderWorld world = engine.Rendering;
        switch (scene)
        {
            case Edge:
            case EdgeSmaaLow:
            case EdgeSmaaHigh:
            case EdgeSmaaLowChained:
            case EdgeSmaaHighChained:
            case EdgeFxaa:
            case EdgeFxaaCalculate:
            case EdgeSmaaMissing:
            case EdgeFxaaMissing:
            {
                // a turned white quad on black: its edges step from black to white unless a pass blends them
                Camera camera = MakeCamera("camera", new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
                MakeObject("turned quad", PrimitiveMeshes.Quad(), new Material(world.Builtins.Unlit) { Color = Color.White }, Vector3.Zero, new Vector3(0, 0, 17), 1.4f);
                if (scene is EdgeSmaaLow or EdgeSmaaHigh or EdgeSmaaLowChained or EdgeSmaaHighChained or EdgeSmaaMissing)
                {
                    // The missing scene skips the load and still adds the component, so the effect
                    // runs without its shader.
                    if (scene != EdgeSmaaMissing)
                    {
                        ContentEffects.LoadShader(world, "smaa");
                    }

                    SubpixelMorphologicalAntialiasing smaa = camera.GameObject.AddComponent<SubpixelMorphologicalAntialiasing>();
                    smaa.quality = scene is EdgeSmaaLow or EdgeSmaaLowChained ? SubpixelMorphologicalAntialiasing.Quality.Low : SubpixelMorphologicalAntialiasing.Quality.High;
                    smaa.area = ContentEffects.LoadTexture("smaa_area");
                    smaa.search = ContentEffects.LoadTexture("smaa_search");
                    if (scene is EdgeSmaaLowChained or EdgeSmaaHighChained)
                    {
                        // SMAA then writes a texture of the picture's size, where its last pass is masked by its stencil
                        camera.GameObject.AddComponent<PlainCopy>();
                    }
                }
                else if (scene is EdgeFxaa or EdgeFxaaCalculate or EdgeFxaaMissing)
                {
                    if (scene != EdgeFxaaMissing)
                    {
                        ContentEffects.LoadShader(world, "fxaa");
                    }

                    FastApproximateAntiAliasing fxaa = camera.GameObject.AddComponent<FastApproximateAntiAliasing>();
                    fxaa.luminanceSource = scene == EdgeFxaaCalculate ? FastApproximateAntiAliasing.LuminanceMode.Calculate : FastApproximateAntiAliasing.LuminanceMode.Green;
                }

                return null;
            }

            case Capture:
                return BuildCapture(world);

            case Focus:
            case FocusOff:
            {
                // a sharp red quad near the camera before a far checker wall that the Gaussian depth of field blurs
                RenderPipelineAsset pipeline = RenderPipelineAsset.CreateDefault();
                pipeline.SupportsHDR = false;
                pipeline.EnablePostProcess = true;
                world.Pipeline = pipeline;
                Camera camera = MakeCamera("camera", new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
                camera.FarClipPlane = 60f;
                CameraPipelineData.Of(camera).RenderPostProcessing = true;
                var volume = new GameObject("post").AddComponent<Volume>();
                DepthOfField dof = volume.Profile.Add<DepthOfField>();
                // Both depth of field scenes build the same volume and differ only in this mode,
                // so a difference between their pictures comes from the blur.
                dof.Mode.Override(scene == Focus ? DepthOfFieldMode.Gaussian : DepthOfFieldMode.Off);
                // Distances from the camera at z -5: the near quad at z -2 is 3 away, in front of
                // the start, and the wall at z 20 is 25 away, past the end. The far plane at 60
                // keeps the wall in view.
                dof.GaussianStart.Override(6f);
                dof.GaussianEnd.Override(12f);
                dof.GaussianMaxRadius.Override(1.5f);
                MakeObject("far wall", PrimitiveMeshes.Quad(), new Material(world.Builtins.Unlit) { MainTexture = Checker(16) }, new Vector3(0, 0, 20), Vector3.Zero, 30f);
                MakeObject("near quad", PrimitiveMeshes.Quad(), new Material(world.Builtins.Unlit) { Color = Color.Red }, new Vector3(-0.6f, 0, -2), Vector3.Zero, 0.8f);
                return null;
            }

            case Wind:
            {
                // the wind's texture, composed every frame by the content's shader, shown on a quad filling the view
                var wind = new GameObject("wind");
                // The object is off while the component is added, so the component gets its shader
                // before it is first enabled; switching it on comes after that.
                wind.SetActive(false);
                MIRRATarn_Wind component = wind.AddComponent<MIRRATarn_Wind>();
                component.WindCompositeShader = ContentEffects.LoadShader(world, "wind_composite");
                wind.SetActive(true);
                Camera camera = MakeCamera("camera", new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
                camera.Orthographic = true;
                // An orthographic size is half the view's height, so the view is 1 unit tall and
                // 200 / 150 = 1.33 wide, the same proportions as the quad's scale below.
                camera.OrthographicSize = 0.5f;
                var shown = new Material(world.Builtins.Unlit) { MainTexture = component.WindRenderTexture };
                MakeObject("wind picture", PrimitiveMeshes.Quad(), shown, Vector3.Zero, Vector3.Zero, 1f).Transform.LocalScale = new Vector3((float)Width / Height, 1, 1);
                return () => $"wind texture {component.WindRenderTexture?.Width}x{component.WindRenderTexture?.Height}";
            }

            default:
                throw new ArgumentException("unknown scene " + scene, nameof(scene));
        }
    }

    /// <summary>
    /// The world (green ground, red and blue quads) under a UI camera whose capture blurs it; once captured
    /// the world camera stops and a UI quad shows the still, with a small window over it.
    /// </summary>
    private static Func<string> BuildCapture(RenderWorld world)
    {
        ContentEffects.LoadShader(world, "rapid_blur");
        RenderPipelineAsset pipeline = RenderPipelineAsset.CreateDefault();
        pipeline.SupportsHDR = false;
        world.Pipeline = pipeline;
        Camera main = MakeCamera("world camera", new Vector3(0, 0, -5), Vector3.Zero, new Color(0.1f, 0.6f, 0.2f, 1));
        // Bit 0 alone, so the world camera draws layer 0, where MakeObject puts the coloured quads
        // by default, and not the UI layer.
        main.CullingMask = 1;
        MakeObject("red quad", PrimitiveMeshes.Quad(), new Material(world.Builtins.Unlit) { Color = Color.Red }, new Vector3(-1, 0, 0), new Vector3(0, 0, 20), 1.2f);
        MakeObject("blue quad", PrimitiveMeshes.Quad(), new Material(world.Builtins.Unlit) { Color = Color.Blue }, new Vector3(1.1f, 0.2f, 0), Vector3.Zero, 1f);

        Camera ui = MakeCamera("ui camera", new Vector3(0, 0, -10), Vector3.Zero, Color.Black);
        ui.Orthographic = true;
        // Half of 150 is 75, so the view is 150 units tall and one unit covers one pixel.
        ui.OrthographicSize = Height / 2f;
        ui.Depth = 5;
        ui.ClearFlags = CameraClearFlags.Depth;
        // 1 << 5 is 32, the bit for layer 5, which the still and the window are given below.
        ui.CullingMask = 1 << 5;
        // In the default asset index 1 yields the UI renderer and index 0 the forward one.
        CameraPipelineData.Of(ui).RendererIndex = 1;
        RenderResultGather gather = ui.GameObject.AddComponent<RenderResultGather>();
        gather.AddCamera(main);
        var still = new Material(world.Builtins.Unlit) { MainTexture = gather.GetTexture() };
        GameObject backdrop = MakeObject("still", PrimitiveMeshes.Quad(), still, new Vector3(0, 0, 5), Vector3.Zero, 1f, layer: 5);
        backdrop.Transform.LocalScale = new Vector3(Width / 2f, Height / 2f, 1);
        backdrop.SetActive(false);
        GameObject window = MakeObject("window", PrimitiveMeshes.Quad(), new Material(world.Builtins.Unlit) { Color = new Color(0.95f, 0.9f, 0.75f, 1) }, new Vector3(0, 0, 0), Vector3.Zero, 1f, layer: 5);
        window.Transform.LocalScale = new Vector3(30, 20, 1);
        // the still shows once the capture ran
        bool pending = false;
        world.Engine.InputPhase += _ =>
        {
            // Latches that a capture has been seen pending. With CapturePending reading false,
            // true, false over three phases, the backdrop is off, off, on; without the latch the
            // first false would already show it.
            pending |= gather.CapturePending;
            backdrop.SetActive(pending && !gather.CapturePending);
        };
        return () => $"capture pending {gather.CapturePending} world camera enabled {main.Enabled} result {gather.GetTexture().Name} {gather.GetTexture().Width}x{gather.GetTexture().Height}";
    }

    private static Texture2D Checker(int cells)
    {
        // Four bytes a cell, one texel per cell: 16 cells a side give 16 * 16 * 4 = 1024 bytes.
        var rgba = new byte[cells * cells * 4];
        for (int i = 0; i < cells * cells; i++)
        {
            // White where column plus row is even. With 16 cells, i = 0 gives 0 + 0, white; i = 16
            // gives column 0, row 1, black, so neighbouring rows start on opposite colours.
            byte v = ((i % cells) + (i / cells)) % 2 == 0 ? (byte)255 : (byte)0;
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (v, v, v, 255);
        }

        // Point filtering keeps the cell borders hard, so sampling the texture adds no greys
        // between black and white cells.
        return new Texture2D("checker", cells, cells, rgba) { Filter = TextureFilter.Point };
    }

    /// <summary>An image effect that only copies, so the one before it writes a texture instead of the screen.</summary>
    private sealed class PlainCopy : Behaviour, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Engine.Rendering.Blit(source, destination);
    }

    private static Camera MakeCamera(string name, Vector3 position, Vector3 target, Color background)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        // Aims from the position set just above, so it has to follow it.
        go.Transform.LookAt(target);
        Camera camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        return camera;
    }

    private static GameObject MakeObject(string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, float scale, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.Rotation = QuaternionMath.Euler(euler);
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
