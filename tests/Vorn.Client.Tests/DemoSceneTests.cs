using System.Numerics;
using System.Text.Json.Nodes;
using Vorn.App;
using Vorn.Build;
using Vorn.DevServer;
using Vorn.Engine.Package;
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

/// <summary>The demo world of the repository's content as the scripts place it: headless in this process, and as the client shows it.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoSceneTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-demo-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string BuildPackage(string? content = null) => BuildPackage(_root, content);

    internal static string BuildPackage(string root, string? content = null) =>
        new ContentBuilder(new BuildOptions(content ?? RepositoryContent(), Path.Combine(root, "out"))).Build().PackagePath;

    /// <summary>
    /// The repository's content without its web bundles, so no start-up download line shows in the picture;
    /// <paramref name="afterMain"/> is script code run after the demo's own main.
    /// </summary>
    private string ContentWithoutWebBundles(string? afterMain = null) => ContentWithoutWebBundles(_root, afterMain);

    internal static string ContentWithoutWebBundles(string root, string? afterMain = null)
    {
        string source = RepositoryContent();
        string copy = Path.Combine(root, "content");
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
    public void The_scripts_place_the_world_the_dinosaur_and_the_screens_and_the_cameras_draw_them_headless()
    {
        using var run = new DemoRun(_root);
        GameObject dino = run.Find("Dino");
        Quaternion start = dino.Transform.Rotation;
        run.Frames(3);

        // the dinosaur stands on the world scene's stage, its template's reference held by the instance
        Assert.Same(run.Find("Stage").Transform, dino.Transform.Parent);
        Camera main = Camera.Main!;
        Assert.Equal("Main Camera", main.Name);
        // the ground drawn once more by the projected shadows, a queued draw of no renderer
        string[] drawn = Enumerable.Range(0, main.DrawList.Count).Select(i => (main.DrawList[i].Renderer?.Name ?? "queued") + "/" + main.DrawList[i].Material.Name).Order().ToArray();
        Assert.Equal(["Dino/dino_eye", "Dino/dino_glow", "Dino/dino_skin", "Dust/dust", "Glider Body/glider", "Glider Trail/trail", "Ground/ground", "Nest Egg/Egg",
                "Old Hut/hut", "Pond/water (Instance)", "queued/Shadow Projector", "Rock Far/rock", "Rock Mid/rock", "Rock Near/rock", "Tail 1/dino_skin", "Tail 2/dino_skin", "Tail/dino_skin"],
            drawn.Where(d => !d.StartsWith("dino_herd ", StringComparison.Ordinal)));
        // the pond holds the mirrored picture drawn before the camera's own
        Assert.IsType<Vorn.Engine.Assets.RenderTexture>(run.Find("Pond").GetComponent<MeshRenderer>()!.Material!.GetTexture(WaterReflectionConfigurator.ReflectTextureName));
        // the herd beyond the stage: those the camera sees, instances of the shared plain variant's draw of each mesh
        DrawItem[] herd = [.. Enumerable.Range(0, main.DrawList.Count).Select(i => main.DrawList[i])
            .Where(d => d.Renderer?.Name.StartsWith("dino_herd ", StringComparison.Ordinal) == true)];
        Assert.All(herd, d => Assert.Equal("Normal", d.Material.Name));
        Assert.InRange(herd.Length, 1, 2);
        Assert.InRange(herd.Sum(d => Math.Max(d.InstanceCount, 1)), 20, 200);

        // the dust at the dinosaur's feet is drawn over the opaque world (only the nest egg in front of it
        // comes later), and stays on the ground
        ParticleSystem dust = dino.Transform.Find("Dust")!.GetComponent<ParticleSystem>()!;
        run.FramesUntil(() => dust.ParticleCount > 3);
        Assert.True(dust.IsPlaying);
        DrawItem[] items = Enumerable.Range(0, main.DrawList.Count).Select(i => main.DrawList[i])
            .Where(d => d.Renderer is not null && d.Renderer.Name != "Glider Trail").ToArray();
        int dustAt = Array.FindIndex(items, d => d.Renderer!.Name == "Dust");
        Assert.True(items[dustAt].IsTransparent);
        Assert.All(items[..dustAt], d => Assert.True(!d.IsTransparent || d.Renderer!.Name == "Dino", d.Renderer!.Name + " before the dust"));
        Assert.Equal(["Nest Egg"], items[(dustAt + 1)..].Select(d => d.Renderer!.Name));
        Assert.All(dust.Particles.ToArray(), p => Assert.InRange(p.Position.Y, -0.05f, 0.6f));
        Camera ui = run.Find("UI Camera").GetComponent<Camera>()!;
        Assert.Equal("Badge", Assert.Single(Enumerable.Range(0, ui.DrawList.Count).Select(i => ui.DrawList[i].Renderer!.Name)));
        GameObject uiRoot = GameObject.FindWithTag(FirstScene.LoadingUITag)!;
        Camera loadingUi = uiRoot.GetComponentInChildren<Camera>()!;
        Camera shadows = run.Find("Shadow Projector").GetComponent<Camera>()!;
        Assert.Equal([shadows, main, ui, loadingUi], run.Engine.Rendering.GetCameras());

        // the demo screen under the loading UI root where the script put it: a new draw call only where
        // texture, shader or stencil change
        GameObject screen = run.Find("DemoScreen");
        Assert.Same(uiRoot.Transform, screen.Transform.Parent);
        Assert.Equal(new Vector3(-430, -10, 0), screen.Transform.LocalPosition);
        string[] batches = screen.GetComponent<UIPanel>()!.drawCalls.Select(dc => dc.mainTexture!.Name + (dc.mSclip ? " (stencil clip)" : "") + "/" + dc.dynamicMaterial!.ShaderName).ToArray();
        Assert.Equal(
            ["Demo/Unlit/Transparent Colored", "portrait_mask/Custom/Sprite Stencil Clip", "VideoTexture/Unlit/Transparent Colored",
             "Egg/Unlit/Transparent Colored", "Demo/Unlit/Transparent Colored", "dino_skin (stencil clip)/Unlit/Transparent Colored",
             "Demo/Unlit/Transparent Colored", "Font DejaVu Sans/Unlit/Transparent Colored"],
            batches);
        // the scrolling list clips softly, so its one batch draws with the clipped variant
        UIDrawCall listBatch = Assert.Single(screen.Transform.Find("List")!.GetComponent<UIPanel>()!.drawCalls);
        Assert.Equal("Demo/Unlit/Transparent Colored 1", listBatch.mainTexture!.Name + "/" + listBatch.dynamicMaterial!.ShaderName);
        // the text screen beside it: its sprites, then its labels in the font's atlas
        GameObject texts = run.Find("TextScreen");
        Assert.Equal(new Vector3(420, 60, 0), texts.Transform.LocalPosition);
        Assert.Equal(["Demo/Unlit/Transparent Colored", "Font DejaVu Sans/Unlit/Transparent Colored"],
            texts.GetComponent<UIPanel>()!.drawCalls.Select(dc => dc.mainTexture!.Name + "/" + dc.dynamicMaterial!.ShaderName).ToArray());
        // the UI camera draws in the main camera's stack, on the UI renderer; the world camera runs post-processing
        Assert.Equal([ui], main.GetComponent<CameraPipelineData>()!.CameraStack);
        Assert.IsType<UIRenderer>(run.Engine.Rendering.RendererFor(ui));
        Assert.True(run.Engine.Rendering.RendersPostProcessing(main, run.Engine.Rendering.RendererFor(main)));

        // the tiers: at TOP the shadowed sun and both lamps shine; Q steps to HIGH, where the cooler lamp goes out
        Transform lighting = run.Find("Lighting").Transform;
        QualityTierKey tiers = lighting.GetComponent<QualityTierKey>()!;
        bool Shines(string name) => lighting.Find(name)!.GameObject.ActiveSelf;
        Assert.Equal(LodType.TOP, tiers.Tier);
        Assert.Equal((true, false, true, true), (Shines("Sun Main Light lod0"), Shines("Sun Main Light lod2"), Shines("Ember Lamp_lod1"), Shines("Moss Lamp_lod0")));
        run.Engine.Input.InjectKey(QualityTierKey.Key, true);
        run.Frames(1);
        run.Engine.Input.InjectKey(QualityTierKey.Key, false);
        Assert.Equal(LodType.HIGH, tiers.Tier);
        Assert.Equal((true, false, true, false), (Shines("Sun Main Light lod0"), Shines("Sun Main Light lod2"), Shines("Ember Lamp_lod1"), Shines("Moss Lamp_lod0")));
        Assert.Equal(LodType.MID, tiers.CycleTier());
        run.Frames(1);
        Assert.Equal((false, true, false), (Shines("Sun Main Light lod0"), Shines("Sun Main Light lod2"), Shines("Ember Lamp_lod1")));
        Assert.Equal(0.7f, run.Engine.Rendering.Pipeline!.RenderScale);
        Assert.False(tiers.SetTier("ULTRA"));
        Assert.Equal(LodType.MID, tiers.Tier);
        Assert.True(tiers.SetTier("low"));
        Assert.Equal(LodType.TOP, tiers.CycleTier());
        Assert.Equal("TOP", run.App.FPSCounter?.Detail);

        // the sun's shadow map holds the dinosaur's two parts, its three tail segments, the three rocks and the
        // hut; the ground, the glider, its trail and the grass cast none
        run.Frames(1);
        DeviceCall shadow = run.Device.Calls.Last(c => c.Kind == DeviceCallKind.Draw && c.Target?.Format == Vorn.Engine.Assets.RenderTextureFormat.Shadowmap);
        Assert.Equal(5 + 3 + 1, shadow.Count);

        // the main-light updator publishes the direction towards the sun for the dinosaur's shader
        Light sun = lighting.Find("Sun Main Light lod0")!.GetComponent<Light>()!;
        Vector4 toSun = run.Engine.Rendering.Globals.GetVector("MainLightDir");
        Assert.True(Vector3.Distance(-sun.Transform.Forward, new Vector3(toSun.X, toSun.Y, toSun.Z)) < 1e-5f);
        Assert.NotNull(SharedMaterialManager.Instance);
        Assert.NotEqual(start, dino.Transform.Rotation);
        Assert.Contains("There is no quality tier \"ULTRA\"", Assert.Single(run.Errors), StringComparison.Ordinal);
        // nothing went to the scripts' error hook before main could define it
        Assert.DoesNotContain("__G__TRACKBACK_ERROR__ not exists", run.Printed, StringComparison.Ordinal);
    }

    [Fact]
    public void The_worlds_rocks_show_the_level_their_distance_asks_for_and_the_glider_trails_a_ribbon_and_casts_a_shadow()
    {
        using var run = new DemoRun(_root);
        run.Frames(30);

        // distance times the camera's 45 degrees: about 180, 340 and 530 from the near rock to the far one
        LodMeshManager rocks = run.Find("Rocks").GetComponent<LodMeshManager>()!;
        Assert.Equal([0, 1, 2], rocks.LodLists.Select(p => p.currLevel));
        Assert.Equal(["rock_lod0", "rock_lod1", "rock_lod2"], rocks.LodLists.Select(p => p.targetMeshFilter!.SharedMesh!.Name));

        Trail2D trail = run.Find("Glider Trail").GetComponent<Trail2D>()!;
        Assert.True(trail.on);
        // one chain since the start: its points at the last build, and its start and end
        Assert.Equal(1, trail.numChains);
        Assert.Equal(trail.numTriPoints / 3 + 2, trail.mesh!.VertexCount);
        Assert.InRange(trail.points.Count, 10, 40);
        Assert.Same(trail.mesh, run.Find("Glider Trail").GetComponent<MeshFilter>()!.SharedMesh);

        ShadowCameraCtrl shadows = run.Find("Shadow Projector").GetComponent<ShadowCameraCtrl>()!;
        Assert.Equal(["Glider Body"], shadows._ShadowProjectors.Select(f => f.Name));
        Assert.Equal(["Ground"], shadows._ShadowReceivers.Select(f => f.Name));
        Assert.True(shadows._ProjectorCamera!.Enabled);
        Assert.NotNull(shadows._ProjectorMaterialShadow!.Shader);
        Assert.DoesNotContain(run.Log, l => l.Contains("Trail ", StringComparison.Ordinal) || l.Contains("LOD ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_dinosaur_and_the_crest_are_taken_away_and_placed_again_and_the_log_shows_their_references_given_back()
    {
        using var run = new DemoRun(_root);
        GameObject first = run.Find("Dino");
        Vorn.Resources.AssetLoader template = Vorn.Resources.AbstractLoader.GetCacheLoader<Vorn.Resources.AssetLoader>("Prefabs/Dino", typeof(Vorn.Engine.Assets.ObjectTemplate))!;
        Assert.Equal(1, template.RefCount);

        // eight seconds in, both go; the next frame's line shows the loader holding nothing, waiting for the clean-up
        run.FramesUntil(() => first.IsDestroyed, limit: 9 * 60);
        run.Frames(1);
        Assert.Equal(0, template.RefCount);
        Assert.EndsWith("waiting for the clean-up", template.ToString(), StringComparison.Ordinal);
        Assert.Null(GameObject.Find("Crest"));
        string output = run.Printed;
        Assert.Contains("demo facade: the dinosaur and the crest are taken away", output, StringComparison.Ordinal);
        Assert.Contains("demo facade: references given back; AssetLoader Prefabs/Dino (ObjectTemplate): 0 references, waiting for the clean-up", output, StringComparison.Ordinal);

        // a second and a half later the dinosaur is back, from the same loader
        run.FramesUntil(() => GameObject.Find("Dino") is { IsDestroyed: false }, limit: 2 * 60);
        Assert.Equal(1, template.RefCount);
        Assert.NotNull(GameObject.Find("Crest"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_crest_from_the_content_host_stands_under_the_loading_indicator_until_its_atlas_has_come()
    {
        DevContentHost? host = null;
        using var run = new DemoRun(_root, prepare: (package, data) => host = ServeWebBundle(package, data, bytesPerSecond: 6000));
        using DevContentHost served = host!;

        UISprite crest = run.Find("Crest").GetComponent<UISprite>()!;
        Assert.Null(crest.atlas);
        GameObject indicator = Vorn.Resources.ResCache.FindLoadingSprite(crest)!;
        Assert.True(indicator.GetComponent<UISprite>()!.isValid);

        run.FramesUntil(() => crest.atlas is not null && Vorn.Resources.ResCache.FindLoadingSprite(crest) is null);
        Assert.Equal("crest", crest.spriteName);
        Assert.Contains("demo facade: the crest is set and its loading indicator taken down; AssetLoader Extras_web/Crest (ObjectTemplate): 1 reference", run.Printed, StringComparison.Ordinal);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Self_loading_sprites_and_textures_go_through_the_demo_s_scripts_which_find_the_atlas_by_its_name()
    {
        DevContentHost? host = null;
        using var run = new DemoRun(_root, prepare: (package, data) => host = ServeWebBundle(package, data, bytesPerSecond: 6000));
        using DevContentHost served = host!;
        GameObject header = run.Find("Header");
        UISprite packaged = UITools.AddSprite(header, null, null, 6);
        UISprite fetched = UITools.AddSprite(header, null, null, 6);
        UITexture texture = UITools.AddWidget<UITexture>(header, 6);
        var sprite = packaged.GameObject.AddComponent<Vorn.Resources.AsyncUISprite>();
        (sprite.Url, sprite.SpriteName, sprite.UiSprite) = ("Atlases/Demo/Demo", "icon_egg", packaged);
        var web = fetched.GameObject.AddComponent<Vorn.Resources.AsyncUISprite>();
        (web.Url, web.SpriteName, web.UiSprite, web.ShowLoading) = ("Extras_web/Crest", "crest", fetched, true);
        var picture = texture.GameObject.AddComponent<Vorn.Resources.AsyncUITexture>();
        (picture.Url, picture.UiTexture) = ("Textures/Common/dino", texture);
        run.Frames(1);

        // the packaged atlas and texture are set in their first frame; the one the content host has shows the indicator until it comes
        Assert.Equal(("Demo", "icon_egg"), (packaged.atlas?.Name, packaged.spriteName));
        Assert.Equal("dino", texture.mainTexture?.Name);
        Assert.NotNull(Vorn.Resources.ResCache.FindLoadingSprite(fetched));
        run.FramesUntil(() => fetched.atlas is not null && Vorn.Resources.ResCache.FindLoadingSprite(fetched) is null);
        Assert.Equal("crest", fetched.spriteName);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Serves the content build's host folder slowly and points the data folder's configuration (which wins
    /// over the package's) at it, so the client fetches its web bundle from there.
    /// </summary>
    private DevContentHost ServeWebBundle(string package, string data, int bytesPerSecond)
    {
        var host = new DevContentHost(new DevContentHostOptions
        {
            Root = Path.Combine(_root, "out", "cdn"), Fault = ContentFault.Slow, BytesPerSecond = bytesPerSecond,
        }).Start();
        string bundles = Path.Combine(data, "Bundles", "Android");
        Directory.CreateDirectory(bundles);
        using PackageArchive archive = PackageArchive.OpenFile(package)!;
        JsonNode config = JsonNode.Parse(archive.ReadAllBytes(PackageLayout.BundleEntry("config.json"))!)!;
        config["cdn_url"] = host.ResUrl.ToString();
        File.WriteAllText(Path.Combine(bundles, "config.json"), config.ToJsonString());
        return host;
    }

    [DisplayFact]
    public void While_the_crest_s_atlas_downloads_its_loading_indicator_turns_on_the_screen_s_header()
    {
        string package = BuildPackage();
        string data = Path.Combine(_root, "data");
        using DevContentHost host = ServeWebBundle(package, data, bytesPerSecond: 1);
        string shot = Path.Combine(_root, "crest.png");

        // a byte a second: the bundle is still on its way when the picture is taken, its progress at 0 %
        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", data, "--frames", "90", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("demo facade: the crest waits for its atlas under the loading indicator", output, StringComparison.Ordinal);
        Assert.DoesNotContain("the crest is set", output, StringComparison.Ordinal);
        // the indicator's gold ring over the header's orange, where the crest will stand
        PngImage image = PngImage.Read(shot);
        int ring = 0;
        for (int y = 80; y < 125; y++)
        {
            for (int x = 335; x < 380; x++)
                ring += image[x, y] is { R: > 230, G: > 190, B: > 95 } ? 1 : 0;
        }
        Assert.True(ring > 40, $"{ring} ring pixels at the crest's place");
        ReferenceImage.AssertMatches("client-crest-loading", shot);
    }

    /// <summary>A data-folder script in place of "main": it stores Arabic and restarts once, then runs the package's main.</summary>
    private const string ArabicFirst = """
        if VORNUtils.GetGameLang() ~= "ar_ae" then
            StreamPrefs.SetString("Tolk.Lang", "ar_ae", true)
            StreamPrefs.Save(true)
            VORNApp.NeedRestart = true
            function main() end
            return
        end
        dofile("main")
        """;

    [DisplayFact]
    public void In_arabic_the_demo_s_screens_speak_it_and_change_sides()
    {
        string package = BuildPackage(ContentWithoutWebBundles());
        string data = Path.Combine(_root, "data");
        string scripts = Path.Combine(data, "Bundles", "Android", "src");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "arabic.lua"), ArabicFirst);
        string shot = Path.Combine(_root, "dino-ar.png");

        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", data, "--main", "arabic", "--frames", "150", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("demo main start: language ar_ae", output, StringComparison.Ordinal);
        Assert.Contains("demo: the first screen is in", output, StringComparison.Ordinal);
        Assert.DoesNotContain("LUA ERROR", output, StringComparison.Ordinal);
        ReferenceImage.AssertMatches("client-dino-world-ar", shot);
    }

    [DisplayFact]
    public void The_client_shows_the_turning_dinosaur_under_its_ui_and_the_demo_screen()
    {
        string package = BuildPackage(ContentWithoutWebBundles());
        string shot = Path.Combine(_root, "dino.png");

        // 90 frames: the demo screen has come in and its window animations have ended
        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "90", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("demo loads: scene DinoWorld with 16 objects", output, StringComparison.Ordinal);
        Assert.Contains("demo facade: the dinosaur stands on the stage", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Shader error", output, StringComparison.Ordinal);
        Assert.Contains("demo: the first screen is in", output, StringComparison.Ordinal);
        PngImage image = PngImage.Read(shot);
        // the sky above, the ground below (beside the controls), and the dinosaur's green in the middle
        Assert.True(image[640, 60] is { B: > 180, G: > 150 }, image[640, 60].ToString());
        Assert.True(image[960, 640] is { R: > 100, B: < 110 }, image[960, 640].ToString());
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
                Demo.WhenWorldReady(function()
                    print("tier " .. tostring(DemoQuality.SetTier("LOW")) .. " " .. tostring(DemoQuality.GetTier()))
                    print("no tier " .. tostring(DemoQuality.SetTier("ULTRA")) .. " " .. tostring(DemoQuality.GetTier()))
                end)
            """));
        string shot = Path.Combine(_root, "dino-low.png");

        // 60 frames: the loading window has closed over the world
        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "60", "--screenshot", shot);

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
                print("before the world " .. tostring(DemoQuality.GetTier()))
                Demo.WhenWorldReady(function()
                    print("cycled " .. tostring(DemoQuality.CycleTier()) .. " " .. tostring(DemoQuality.CycleTier()))
                    print("bad " .. tostring(DemoQuality.SetTier("3")) .. " " .. tostring(DemoQuality.SetTier(nil)) .. " " .. tostring(DemoQuality.GetTier()))
                end)
            """));

        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--headless", "--frames", "30");

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("before the world nil", output, StringComparison.Ordinal);
        Assert.Contains("cycled HIGH MID", output, StringComparison.Ordinal);
        Assert.Contains("bad false false MID", output, StringComparison.Ordinal);
    }

}
