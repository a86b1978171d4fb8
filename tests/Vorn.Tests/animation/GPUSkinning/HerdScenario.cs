using System.Numerics;
using Vorn.Animation.GPUSkinning;
using Vorn.Build;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Raylib;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.TestSupport;

namespace Vorn.Tests.Animation.GPUSkinning;

/// <summary>
/// In a child process with a window: the demo's herd (the rig in content, baked as the builder bakes it)
/// round the camera, drawn for a second and written as a screenshot. Prints how many members the
/// culling group sees and how many stand in a farther distance band: "herd 200 visible V far F", then
/// how many draws the camera made: "draws D".
/// </summary>
internal static class HerdScenario
{
    public const string Name = "gpu-skinning-herd";
    public const int Width = 320;
    public const int Height = 180;

    public static int Run(string screenshot, TextWriter report)
    {
        var clock = new ManualClock();
        using var engine = new Vorn.Engine.Engine(clock);
        engine.LogSink = (kind, message) => report.WriteLine(kind + ": " + message);
        using EngineScope entered = engine.Enter();
        using var host = new RaylibHost(new HostOptions(Width, Height, FrameLimit: 60, ScreenshotPath: screenshot), report);
        using var target = new EngineFrameTarget(engine, host, clock);
        engine.Screen.SetSize(Width, Height);

        var cameraObject = new GameObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 4, -2);
        cameraObject.Transform.LookAt(new Vector3(0, 0, 14));
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.55f, 0.74f, 0.88f, 1);
        camera.FarClipPlane = 80f;
        Light sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.8f, 0f);
        var ground = new GameObject("ground");
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(120);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(engine.Rendering.Builtins.Lit) { Color = new Color(0.62f, 0.52f, 0.36f) };

        string rig = Path.Combine(RepositoryRoot.Find(), "content", "res", "Models", "dino_herd.rig.json");
        var herdObject = new GameObject("herd");
        GPUSkinningHerd herd = herdObject.AddComponent<GPUSkinningHerd>();
        herd.baked = new TextAsset("dino_herd", GpuSkinningBaker.BakeFile(rig));
        herd.material = new Material("herd", engine.Rendering.Builtins.Skinning);
        herd.material.SetColor("_BaseColor", new Color(0.35f, 0.62f, 0.3f));
        herd.innerRadius = 3f;
        herd.outerRadius = 30f;

        int code = host.Run(target, new EnginePlatformFeed(engine), new FixedFrameClock(1.0 / 60));
        GPUSkinningAnimation anim = herd.Members[0].Player!.Resources.anim!;
        int visible = herd.Members.Count(m => m.Player!.Visible);
        int far = herd.Members.Count(m => ReferenceEquals(m.Player!.Filter.SharedMesh, anim.lodMeshes[0]));
        report.WriteLine($"screenshot {host.ScreenshotWritten}");
        report.WriteLine($"herd {herd.Members.Count} visible {visible} far {far}");
        report.WriteLine($"draws {camera.DrawList.Count}");
        return code;
    }
}
