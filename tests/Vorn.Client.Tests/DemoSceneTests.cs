using System.Numerics;
using Vorn.Build;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Particles;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Render;
using Vorn.UI;
using Vorn.TestSupport;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Client.Tests;

/// <summary>The demo world of the repository's content: built headless from a package, and as the client shows it.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoSceneTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-demo-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string BuildPackage(string? content = null) => new ContentBuilder(new BuildOptions(content ?? RepositoryContent(), Path.Combine(_root, "out"))).Build().PackagePath;

    /// <summary>
    /// The repository's content without its web bundles, so no start-up download line shows in the picture;
    /// <paramref name="afterMain"/> is script code run after the demo's own main.
    /// </summary>
    private string ContentWithoutWebBundles(string? afterMain = null)
    {
        string source = RepositoryContent();
        string copy = Path.Combine(_root, "content");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file);
            if (relative.Split('/').Any(part => part.Contains("_web", StringComparison.OrdinalIgnoreCase)))
                continue;
            string target = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        if (afterMain is not null)
            File.AppendAllText(Path.Combine(copy, "src", "main.lua"), "\nlocal demoMain = main\nfunction main()\n    demoMain()\n" + afterMain + "\nend\n");
        return copy;
    }

    private static string RepositoryContent() => Path.Combine(RepositoryRoot.Find(), "content");

    [Fact]
    public void The_scene_builds_its_cameras_draw_lists_headless()
    {
        string package = BuildPackage();
        var clock = new ManualClock();
        using var engine = new EngineRoot(clock);
        var errors = new List<string>();
        engine.LogSink = (kind, message) =>
        {
            if (kind is LogKind.Error or LogKind.Exception)
                errors.Add(message);
        };
        engine.UsePlatform(new ApplicationOptions { DataDirectory = Path.Combine(_root, "data"), CacheDirectory = Path.Combine(_root, "cache") });
        engine.Rendering.Pipeline = RenderPipelineAsset.CreateDefault();
        using RunContexts.Scope contexts = new RunContexts(engine, TextWriter.Null).Enter();
        var log = new StringWriter();
        var device = new HeadlessRenderDevice();
        GameObject uiRoot = FirstScene.BuildLoadingUIRoot();
        // as the application's run does
        VORNUtils.SetChildCameraActive(FirstScene.LoadingUITag, true);

        using DemoScene? scene = DemoScene.Load(package, log);
        Assert.True(scene is not null, log.ToString());
        Quaternion start = Find(scene, "Dino").Transform.Rotation;
        for (int i = 0; i < 3; i++)
        {
            clock.Advance(0.1);
            engine.RunFrame();
            engine.Rendering.RenderFrame(device);
        }

        Camera main = Camera.Main!;
        Assert.Equal("Main Camera", main.Name);
        string[] drawn = Enumerable.Range(0, main.DrawList.Count).Select(i => main.DrawList[i].Renderer!.Name + "/" + main.DrawList[i].Material.Name).Order().ToArray();
        Assert.Equal(["Dino/dino_eye", "Dino/dino_skin", "Dust/dust", "Ground/ground", "Tail 1/dino_skin", "Tail 2/dino_skin", "Tail/dino_skin"], drawn);

        // the dust at the dinosaur's feet is drawn last, over the opaque world, and stays on the ground
        ParticleSystem dust = Find(scene, "Dino").Transform.Find("Dust")!.GetComponent<ParticleSystem>()!;
        Assert.True(dust.IsPlaying && dust.ParticleCount > 3, $"{dust.ParticleCount} dust particles");
        Assert.Equal("Dust", main.DrawList[main.DrawList.Count - 1].Renderer!.Name);
        Assert.True(main.DrawList[main.DrawList.Count - 1].IsTransparent);
        Assert.All(dust.Particles.ToArray(), p => Assert.InRange(p.Position.Y, -0.05f, 0.6f));
        Camera ui = Find(scene, "UI Camera").GetComponent<Camera>()!;
        Assert.Equal("Badge", Assert.Single(Enumerable.Range(0, ui.DrawList.Count).Select(i => ui.DrawList[i].Renderer!.Name)));
        Camera loadingUi = uiRoot.GetComponentInChildren<Camera>()!;
        Assert.Equal([main, ui, loadingUi], engine.Rendering.GetCameras());

        // the demo screen under the loading UI root: a new draw call only where texture, shader or stencil change
        Assert.Same(uiRoot.Transform, scene.Screen!.Transform.Parent);
        UIPanel screen = scene.Screen.GetComponent<UIPanel>()!;
        string[] batches = screen.drawCalls.Select(dc => dc.mainTexture!.Name + (dc.mSclip ? " (stencil clip)" : "") + "/" + dc.dynamicMaterial!.ShaderName).ToArray();
        Assert.Equal(
            ["Demo/Unlit/Transparent Colored", "dino/Unlit/Transparent Colored", "portrait_mask/Custom/Sprite Stencil Clip",
             "Demo/Unlit/Transparent Colored", "dino_skin (stencil clip)/Unlit/Transparent Colored", "Demo/Unlit/Transparent Colored"],
            batches);
        // the scrolling list clips softly, so its one batch draws with the clipped variant
        UIDrawCall listBatch = Assert.Single(scene.Screen.Transform.Find("List")!.GetComponent<UIPanel>()!.drawCalls);
        Assert.Equal("Demo/Unlit/Transparent Colored 1", listBatch.mainTexture!.Name + "/" + listBatch.dynamicMaterial!.ShaderName);
        // the text screen beside it: its sprites, then its labels in the font's atlas
        UIPanel texts = scene.TextScreen!.GetComponent<UIPanel>()!;
        Assert.Equal(["Demo/Unlit/Transparent Colored", "Font DejaVu Sans/Unlit/Transparent Colored"],
            texts.drawCalls.Select(dc => dc.mainTexture!.Name + "/" + dc.dynamicMaterial!.ShaderName).ToArray());
        int[] queues = Enumerable.Range(0, loadingUi.DrawList.Count).Select(i => loadingUi.DrawList[i].Queue).ToArray();
        Assert.Equal(Enumerable.Range(3000, 9), queues);
        // the UI camera draws in the main camera's stack, on the UI renderer; the world camera runs post-processing
        Assert.Equal([ui], main.GetComponent<CameraPipelineData>()!.CameraStack);
        Assert.IsType<UIRenderer>(engine.Rendering.RendererFor(ui));
        Assert.True(engine.Rendering.RendersPostProcessing(main, engine.Rendering.RendererFor(main)));

        // the tiers: at TOP the shadowed sun and both lamps shine; Q steps to HIGH, where the cooler lamp goes out
        Transform lighting = Find(scene, "Lighting").Transform;
        bool Shines(string name) => lighting.Find(name)!.GameObject.ActiveSelf;
        Assert.Equal(LodType.TOP, scene.Tiers!.Tier);
        Assert.Equal((true, false, true, true), (Shines("Sun Main Light lod0"), Shines("Sun Main Light lod2"), Shines("Ember Lamp_lod1"), Shines("Moss Lamp_lod0")));
        engine.Input.InjectKey(QualityTierKey.Key, true);
        clock.Advance(0.1);
        engine.RunFrame();
        engine.Input.InjectKey(QualityTierKey.Key, false);
        Assert.Equal(LodType.HIGH, scene.Tiers.Tier);
        Assert.Equal((true, false, true, false), (Shines("Sun Main Light lod0"), Shines("Sun Main Light lod2"), Shines("Ember Lamp_lod1"), Shines("Moss Lamp_lod0")));
        Assert.Equal(LodType.MID, scene.Tiers.CycleTier());
        clock.Advance(0.1);
        engine.RunFrame();
        Assert.Equal((false, true, false), (Shines("Sun Main Light lod0"), Shines("Sun Main Light lod2"), Shines("Ember Lamp_lod1")));
        Assert.Equal(0.7f, engine.Rendering.Pipeline.RenderScale);
        Assert.False(scene.Tiers.SetTier("ULTRA"));
        Assert.Equal(LodType.MID, scene.Tiers.Tier);
        Assert.True(scene.Tiers.SetTier("low"));
        Assert.Equal(LodType.TOP, scene.Tiers.CycleTier());

        // the sun's shadow map holds the dinosaur's two parts and its three tail segments; the ground casts none
        DeviceCall shadow = device.Calls.First(c => c.Kind == DeviceCallKind.Draw);
        Assert.Equal(Vorn.Engine.Assets.RenderTextureFormat.Shadowmap, shadow.Target!.Format);
        Assert.Equal(5, shadow.Count);

        // the main-light updator publishes the direction towards the sun for the dinosaur's shader
        Light sun = Find(scene, "Lighting").Transform.Find("Sun Main Light lod0")!.GetComponent<Light>()!;
        Vector4 toSun = engine.Rendering.Globals.GetVector("MainLightDir");
        Assert.True(Vector3.Distance(-sun.Transform.Forward, new Vector3(toSun.X, toSun.Y, toSun.Z)) < 1e-5f);
        Assert.NotNull(SharedMaterialManager.Instance);
        Assert.NotEqual(start, Find(scene, "Dino").Transform.Rotation);
        Assert.Empty(errors);
        Assert.Equal("", log.ToString());
    }

    [DisplayFact]
    public void The_client_shows_the_turning_dinosaur_under_its_ui_and_the_demo_screen()
    {
        string package = BuildPackage(ContentWithoutWebBundles());
        string shot = Path.Combine(_root, "dino.png");

        // 90 frames: the demo screen has come in and its window animations have ended
        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "90", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("scene DinoWorld", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Shader error", output, StringComparison.Ordinal);
        Assert.Contains("demo: the first screen is in", output, StringComparison.Ordinal);
        PngImage image = PngImage.Read(shot);
        // the sky above, the ground below, and the dinosaur's green in the middle
        Assert.True(image[640, 60] is { B: > 180, G: > 150 }, image[640, 60].ToString());
        Assert.True(image[640, 680] is { R: > 100, B: < 110 }, image[640, 680].ToString());
        int green = 0;
        for (int x = 400; x < 900; x += 4)
            green += image[x, 380] is { G: > 90 } p && p.G > p.R + 20 && p.G > p.B + 20 ? 1 : 0;
        Assert.True(green > 20, $"{green} green samples across the middle");
        // the demo screen at the left: its dark panel, and the bar filled to 65 %
        Assert.True(image[30, 380] is { R: < 80, G: < 80, B: < 90 }, "panel: " + image[30, 380]);
        Assert.True(image[150, 242] is { G: > 150 } bar && bar.G > bar.R + 40, "filled part: " + image[150, 242]);
        Assert.True(image[330, 242] is { R: < 60, G: < 60, B: < 60 }, "empty part: " + image[330, 242]);
        // TOP's vignette darkens the sky towards the edges
        Assert.True(image[1275, 150].B + 30 < image[640, 150].B, $"edge {image[1275, 150]}, middle {image[640, 150]}");
        ReferenceImage.AssertMatches("client-dino-world", shot);
    }

    [DisplayFact]
    public void At_the_low_tier_the_client_shows_the_dinosaur_unlit_without_lamps_at_a_lower_render_scale()
    {
        string package = BuildPackage(ContentWithoutWebBundles("""
                print("tier " .. tostring(DemoQuality.SetTier("LOW")) .. " " .. tostring(DemoQuality.GetTier()))
                print("no tier " .. tostring(DemoQuality.SetTier("ULTRA")) .. " " .. tostring(DemoQuality.GetTier()))
            """));
        string shot = Path.Combine(_root, "dino-low.png");

        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "30", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("tier true LOW", output, StringComparison.Ordinal);
        Assert.Contains("no tier false LOW", output, StringComparison.Ordinal);
        Assert.Contains("There is no quality tier \"ULTRA\"", output, StringComparison.Ordinal);
        PngImage image = PngImage.Read(shot);
        // no vignette: the sky by the right edge is as bright as near the middle
        Rgba32 edge = image[1275, 150];
        Rgba32 middle = image[640, 150];
        Assert.True(Math.Abs(edge.B - middle.B) < 12, $"edge {edge}, middle {middle}");
        ReferenceImage.AssertMatches("client-dino-world-low", shot);
    }

    [Fact]
    public void Scripts_step_the_tiers_and_a_name_that_is_no_tier_is_refused()
    {
        string package = BuildPackage(ContentWithoutWebBundles("""
                print("cycled " .. tostring(DemoQuality.CycleTier()) .. " " .. tostring(DemoQuality.CycleTier()))
                print("bad " .. tostring(DemoQuality.SetTier("3")) .. " " .. tostring(DemoQuality.SetTier(nil)) .. " " .. tostring(DemoQuality.GetTier()))
            """));

        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--headless", "--frames", "5");

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("cycled HIGH MID", output, StringComparison.Ordinal);
        Assert.Contains("bad false false MID", output, StringComparison.Ordinal);
    }

    private static GameObject Find(DemoScene scene, string name) => scene.Roots.Single(r => r.Name == name);
}
