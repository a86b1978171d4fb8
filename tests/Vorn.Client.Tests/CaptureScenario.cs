/*
 * Builds an engine, a window host and a small scene, runs four frames, and leaves its results as
 * two picture files and as lines in the report. Run sets up the engine and enters its scopes
 * before it creates scene objects, then hands control to the host loop; the trigger component
 * makes the captures from its Update. CaptureTests reads the exit code, the report lines and the
 * files, so the wording of those lines is part of the contract.
 */
using System.Numerics;
using Vorn.App;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Platform;
using Vorn.Engine.Raylib;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Client.Tests;

/// <summary>
/// A known frame captured through the window's GL device: a camera with its own render texture draws a
/// red cube and a green quad on blue; on the third frame the capture takes a PNG and a JPEG of a part
/// of it into the data folder and prints what the callbacks got.
/// </summary>
internal static class CaptureScenario
{
    public const int Width = 200;
    public const int Height = 150;
    public const string PngName = "Pictures/capture.png";
    public const string JpgName = "Pictures/capture.jpg";

    public static int Run(string dataFolder, TextWriter report)
    {
        var clock = new ManualClock();
        using var engine = new EngineRoot(clock);
        // Engine messages share the report with the results. The kind comes first on the line
        // because the test looks for lines that start with "Error" or "Exception".
        engine.LogSink = (kind, message) => report.WriteLine(kind + ": " + message);
        engine.UsePlatform(new ApplicationOptions { DataDirectory = dataFolder, CacheDirectory = Path.Combine(dataFolder, "cache") });
        using EngineScope entered = engine.Enter();
        using var contexts = new RunContexts(engine, report);
        using RunContexts.Scope scope = contexts.Enter();
        // The limit of 4 ends the loop by itself and leaves one frame after the third, on which
        // the captures are requested.
        using var host = new RaylibHost(new HostOptions(Width, Height, FrameLimit: 4), report);
        using var target = new EngineFrameTarget(engine, host, clock);
        engine.Screen.SetSize(Width, Height);

        var eye = new GameObject("eye");
        // From z = -4 the camera looks along positive z, so the cube at x = -0.8 appears on the
        // left and the quad at x = 1 on the right.
        eye.Transform.Position = new Vector3(0f, 0f, -4f);
        eye.Transform.LookAt(Vector3.Zero);
        Camera camera = eye.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.8f, 1f);
        var own = new RenderTexture(32, 32, 16) { Name = "own" };
        camera.TargetTexture = own;
        BuiltinShaders shaders = engine.Rendering.Builtins;
        Place("cube", PrimitiveMeshes.Cube(), new Material(shaders.Unlit) { Color = Color.Red }, new Vector3(-0.8f, 0f, 0f), 1.2f);
        Place("quad", PrimitiveMeshes.Quad(), new Material(shaders.Unlit) { Color = Color.Green }, new Vector3(1f, 0.4f, 0f), 1f);
        var trigger = new GameObject("trigger").AddComponent<CaptureOnThirdFrame>();
        trigger.Camera = camera;
        trigger.Report = report;
        int code = host.Run(target, new EnginePlatformFeed(engine), new FixedFrameClock(1.0 / 60));
        // A capture must leave the camera with the render texture it had before; comparing
        // references catches a replacement of equal size.
        report.WriteLine("target kept " + ReferenceEquals(camera.TargetTexture, own));
        return code;
    }

    private static void Place(string name, Mesh mesh, Material material, Vector3 position, float scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = Engine.Mathematics.QuaternionMath.Euler(20f, 30f, 0f);
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private sealed class CaptureOnThirdFrame : Behaviour
    {
        private int _frames;

        public Camera? Camera { get; set; }

        public TextWriter Report { get; set; } = TextWriter.Null;

        protected override void Update()
        {
            // Counts 1 and 2 return, 3 captures, and 4 returns again, so the files are written
            // once.
            if (++_frames != 3)
            {
                return;
            }

            // Lies wholly inside the 200 x 150 frame: it reaches x = 180 and y = 130, and gives a
            // picture of 160 x 120.
            var rect = new Rect(20f, 10f, 160f, 120f);
            CaptureUtils.CapturePNG(rect, [Camera, null], 24, PngName, (md5, bytes) => Report.WriteLine($"png {md5} {bytes?.Length}"));
            CaptureUtils.CaptureJPG(rect, [Camera], 24, JpgName, (md5, bytes) => Report.WriteLine($"jpg {md5} {bytes?.Length}"));
        }
    }
}
