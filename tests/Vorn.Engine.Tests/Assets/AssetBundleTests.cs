/*
 * Writes bundles through BundleFixture, opens them by path through AssetBundleRegistry and checks
 * values, object identity, log lines and lifetime. Each test makes its own fixture, so no
 * registry, log or folder carries over between tests. The Same assertions pin that a reference
 * inside one asset and a direct load of its target give a single instance. Refusals come back as
 * null or false, not as exceptions, and several tests also look for the reason in fx.Log.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;
using Vorn.Engine.Tests.Package;

namespace Vorn.Engine.Tests.Assets;

public class AssetBundleTests
{
    /// <summary>
    /// Hands back the file path, not a bundle, so a test can open the same file again after an
    /// unload.
    /// </summary>
    private static string WriteEveryKind(BundleFixture fx) => fx.Write(SampleBundle.EveryKind(), "kinds.bytes");

    [Fact]
    public void Every_kind_round_trips_through_a_bundle()
    {
        using var fx = new BundleFixture();
        var bundle = fx.Registry.LoadFromFile(WriteEveryKind(fx))!;
        Assert.NotNull(bundle);

        var tex = bundle.LoadAsset<Texture2D>("hero")!;
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        Assert.Equal(TestPng.Pattern(3, 2), tex.Pixels);
        Assert.Equal(TextureFilter.Point, tex.Filter);
        Assert.Equal(TextureWrap.Repeat, tex.Wrap);

        // The full asset path works as a name too, and the kind picks the sprite where a texture
        // answers to the same name.
        var sprite = (Sprite)bundle.LoadAsset("Textures/Hero", AssetKind.Sprite)!;
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(new Vorn.Engine.Mathematics.Rect(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(50f, sprite.PixelsPerUnit);

        var cube = bundle.LoadAsset<Cubemap>("sky")!;
        Assert.Equal(77, cube.Faces[1][0]);

        // The upper case is deliberate: other tests load this material as "heromat", so lookup has
        // to ignore case.
        var mat = bundle.LoadAsset<Material>("HEROMAT")!;
        Assert.Equal("Vorn/Unlit", mat.ShaderName);
        Assert.Equal(3000, mat.RenderQueue);
        Assert.Equal(0.25f, mat.GetFloat("_Cutoff"));
        Assert.Equal(new Vorn.Engine.Mathematics.Color(1, 0.5f, 0.25f, 1), mat.GetColor("_Color"));
        Assert.Same(tex, mat.GetTexture("_MainTex"));
        Assert.Equal(new Vector4(2, 2, 0.5f, 0), mat.GetTextureScaleOffset("_MainTex"));
        Assert.True(mat.IsKeywordEnabled("GLOW"));
        var shader = mat.Shader!;
        // State is resolved from the pass and this material together, so the blend and depth
        // assertions below cover the combined result and not just what the shader stores.
        var state = Vorn.Engine.Rendering.RenderState.Resolve(shader.Passes[0].State, mat, null);
        Assert.Equal((Vorn.Engine.Rendering.BlendMode.SrcAlpha, Vorn.Engine.Rendering.BlendMode.OneMinusSrcAlpha), (state.BlendSrc, state.BlendDst));
        Assert.False(state.ZWrite);
        Assert.Contains("#version 330", shader.Passes[0].FragmentSource);

        var atlas = bundle.LoadAsset<SpriteAtlas>("ui")!;
        Assert.Same(sprite, atlas.GetSprite("Hero"));
        Assert.Same(mat, atlas.Material);
        // An atlas frame shares the texture but keeps its own scale: 32 pixels per unit here,
        // against 50 for the Hero sprite.
        Sprite frame = atlas.GetSprite("egg_0")!;
        Assert.Equal((tex, 32f, 1f), (frame.Texture, frame.PixelsPerUnit, frame.Rect.Width));

        Assert.Equal("hi", bundle.LoadAsset<TextAsset>("notes")!.Text);

        var clip = bundle.LoadAsset<AudioClip>("roar")!;
        Assert.Equal((2, 22050, 2f), (clip.Channels, clip.Frequency, clip.Length));

        var mesh = bundle.LoadAsset<Mesh>("tri")!;
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
        Assert.Equal(new Vector3(1, 2, 0), mesh.BoundsMax);
        Assert.Equal(new Vector2(0, 1), mesh.Uv![2]);

        var walk = bundle.LoadAsset<AnimationClip>("walk")!;
        Assert.Equal(AnimationWrap.Loop, walk.Wrap);
        // Compared to three decimal places, because the value comes out of floating-point curve
        // evaluation.
        Assert.Equal(2f, walk.Curves[0].Curve.Evaluate(1f), 3);
        Assert.Equal(("Step", 3), (walk.Events[0].FunctionName, walk.Events[0].IntParameter));

        var sd = bundle.LoadAsset<SceneData>("level1data")!;
        Assert.Same(mat, sd.Skybox);
        Assert.True(sd.Fog);
        Assert.Equal(FogMode.Exponential, sd.FogMode);
        Assert.Equal(AmbientMode.Flat, sd.AmbientMode);
        Assert.Equal(1f, sd.AmbientIntensity);
        Assert.Same(cube, sd.CustomReflection);
        // Lightmaps, like the skybox and reflection above, are references, so they must be the
        // very objects loaded earlier and not equal copies.
        Assert.Same(tex, sd.LightmapColors![0]);
        Assert.Equal(("rock", 4), (sd.RendererRefs![0].RendererName, sd.RendererRefs[0].RendererIndex));

        var grass = (DataAsset)bundle.LoadAsset("meadow", AssetKind.DataAsset)!;
        Assert.Equal("GrassData", grass.TypeName);
        Assert.Equal(3, grass.Fields["density"].AsInt());
        Assert.Same(tex, grass.Fields["tint"].AsAsset());

        Assert.Equal("Egg", bundle.LoadAsset<ObjectTemplate>("egg")!.Root.Name);
        Assert.Equal("Ground", bundle.GetScene("Level1")!.Roots[0].Name);
        // The registry finds a scene by name across its open bundles and must give the object that
        // the bundle itself gives.
        Assert.Same(bundle.GetScene("Level1"), fx.Registry.FindScene("Level1"));
        // A reference that cannot be resolved is logged, so an empty log backs up the identity
        // checks above.
        Assert.Empty(fx.Log);
    }

    [Fact]
    public void A_kind_request_includes_derived_kinds_in_bundle_order()
    {
        using var fx = new BundleFixture();
        var bundle = fx.Registry.LoadFromFile(WriteEveryKind(fx))!;
        // Texture takes in both Texture2D and Cubemap, so one request returns Hero and Sky, in the
        // order the bundle lists them.
        var textures = bundle.LoadAllAssets(AssetKind.Texture);
        Assert.Equal(new[] { "Hero", "Sky" }, textures.Select(t => t.Name));
        Assert.IsType<Texture2D>(textures[0]);
        Assert.IsType<Cubemap>(textures[1]);
        // A single load by the base kind follows the same rule and shares its instance with the
        // list.
        Assert.Same(bundle.LoadAsset("hero", AssetKind.Texture), textures[0]);
        // SceneData counts as a DataAsset, and here it comes ahead of the plain data assets.
        Assert.IsType<SceneData>(bundle.LoadAllAssets(AssetKind.DataAsset)[0]);
        // The name exists but not as a mesh; a kind that does not fit gives null instead of the
        // nearest object.
        Assert.Null(bundle.LoadAsset("hero", AssetKind.Mesh));
        // Asset names are listed as full paths in their stored case, although lookup ignores case.
        Assert.Equal("Textures/Hero", bundle.GetAllAssetNames()[0]);
        Assert.True(bundle.IsStreamedSceneAssetBundle);
    }

    [Fact]
    public void Unloading_destroys_or_keeps_objects_and_single_unloads_rebuild()
    {
        using var fx = new BundleFixture();
        string path = WriteEveryKind(fx);
        var bundle = fx.Registry.LoadFromFile(path)!;
        var tex = bundle.LoadAsset<Texture2D>("hero")!;
        Assert.Same(tex, bundle.LoadAsset<Texture2D>("hero"));

        // A single unload destroys the object and makes the bundle forget it, so the next load
        // builds a new one instead of returning the destroyed instance.
        Assert.True(fx.Registry.UnloadAsset(tex));
        Assert.True(tex.IsDestroyed);
        var again = bundle.LoadAsset<Texture2D>("hero")!;
        Assert.NotSame(tex, again);
        // Object templates cannot be unloaded singly; the call answers false.
        Assert.False(fx.Registry.UnloadAsset(bundle.LoadAsset("egg", AssetKind.GameObject)));

        var mat = bundle.LoadAsset<Material>("heromat")!;
        // Passing false closes the bundle but leaves its loaded objects alive. The closed bundle
        // then answers null, and its scene disappears from the registry's search.
        bundle.Unload(false);
        Assert.False(mat.IsDestroyed);
        Assert.Null(bundle.LoadAsset("heromat"));
        Assert.Null(fx.Registry.FindScene("Level1"));
        // Just a lower bound is checked, since the number of objects swept depends on what is
        // still reachable.
        Assert.True(fx.Registry.UnloadUnusedAssets() >= 1);
        // Keeps the material reachable until after the sweep; without this the runtime may treat
        // the local as dead from its last use onward.
        GC.KeepAlive(mat);

        // The same path opens again because the earlier unload gave it up, even though that unload
        // kept the objects.
        var reopened = fx.Registry.LoadFromFile(path)!;
        var mat2 = reopened.LoadAsset<Material>("heromat")!;
        // Passing true destroys the loaded objects as well, including the shader, which this test
        // loaded only through the material.
        reopened.Unload(true);
        Assert.True(mat2.IsDestroyed);
        Assert.True(mat2.Shader!.IsDestroyed);
    }

    [Fact]
    public void A_second_open_of_an_open_bundle_is_refused_until_it_is_unloaded()
    {
        using var fx = new BundleFixture();
        string path = WriteEveryKind(fx);
        // The request claims the path as soon as it is made. Both later opens are therefore
        // refused, whether or not the first has finished by then.
        var first = fx.Registry.LoadFromFileAsync(path);
        Assert.Null(fx.Registry.LoadFromFile(path));
        Assert.Null(fx.Registry.LoadFromFileAsync(path).AssetBundle);
        Assert.Contains(fx.Log, l => l.StartsWith("bundle already loaded: ", StringComparison.Ordinal));

        // Reading the result forces the open to finish at once.
        var bundle = first.AssetBundle!;
        Assert.True(first.IsDone);
        Assert.NotNull(bundle.LoadAsset("hero"));
        // Unloading releases the path, which the open below relies on.
        bundle.Unload(true);
        Assert.NotNull(fx.Registry.LoadFromFile(path));
    }

    [Fact]
    public void An_open_whose_file_is_found_on_the_worker_opens_what_it_finds_and_refuses_a_second_open_of_it()
    {
        using var fx = new BundleFixture();
        string path = WriteEveryKind(fx);
        int mainThread = Environment.CurrentManagedThreadId;
        int? foundOn = null;
        // The delegate supplies the path and notes the thread it runs on, so the test can show
        // that the search stayed off the calling thread.
        var found = fx.Registry.LoadFromFileAsync(() =>
        {
            foundOn = Environment.CurrentManagedThreadId;
            return path;
        });

        // waited for, not read at once: reading the result of a job not yet started runs it on the reader
        Assert.True(SpinWait.SpinUntil(() => found.IsDone, TimeSpan.FromSeconds(30)));
        Assert.NotEqual(mainThread, foundOn);
        AssetBundle bundle = found.AssetBundle!;
        Assert.NotNull(bundle.LoadAsset("hero"));
        // This path is known only once the delegate has run, so the duplicate is caught at that
        // point and gives null, as it does for an open by plain path.
        Assert.Null(fx.Registry.LoadFromFileAsync(() => path).AssetBundle);
        Assert.Contains(fx.Log, l => l.StartsWith("bundle already loaded: ", StringComparison.Ordinal));

        // nothing found opens nothing and claims no path
        int logged = fx.Log.Count;
        Assert.Null(fx.Registry.LoadFromFileAsync(static () => null).AssetBundle);
        Assert.Equal(logged, fx.Log.Count);
        bundle.Unload(true);
        Assert.NotNull(fx.Registry.LoadFromFileAsync(() => path).AssetBundle);
    }

    [Fact]
    public void Async_loads_give_the_same_instances_as_sync_loads()
    {
        using var fx = new BundleFixture();
        var bundle = fx.Registry.LoadFromFile(WriteEveryKind(fx))!;
        // Both requests start before the synchronous load below, so the two routes may meet on the
        // same object and still have to agree on one instance.
        var one = bundle.LoadAssetAsync("heromat", AssetKind.Material);
        var all = bundle.LoadAllAssetsAsync(AssetKind.Texture);
        Assert.Same(bundle.LoadAsset("heromat", AssetKind.Material), one.Asset);
        Assert.Equal(2, all.AllAssets.Length);
        // Reading Asset and AllAssets above has already completed both requests, so no wait is
        // needed here.
        Assert.True(one.IsDone && all.IsDone);
    }

    [Fact]
    public void References_into_dependency_bundles_resolve_against_open_bundles()
    {
        using var fx = new BundleFixture();
        var a = new BundleWriter("textures/common.bytes");
        // A 1 by 1 rgba8 texture needs exactly four bytes of pixel data.
        int t = a.AddObject(AssetKind.Texture2D, "stone", new JsonObject { ["encoding"] = "rgba8", ["width"] = 1, ["height"] = 1 }, new byte[] { 1, 2, 3, 4 });
        a.AddAsset("stone", "Textures/Common/stone", t);
        string pathA = fx.Write(a, "textures/common.bytes");

        var b = new BundleWriter("materials.bytes");
        b.AddDependency("textures/common.bytes");
        // The material stores its texture as an external link made of bundle name, asset name and
        // kind, which can be looked up only while that bundle is open.
        int m = b.AddObject(AssetKind.Material, "wall", new JsonObject
        {
            ["shaderName"] = "Vorn/Lit",
            ["textures"] = new JsonObject { ["_MainTex"] = new JsonObject { ["texture"] = BundleWriter.External("textures/common.bytes", "stone", AssetKind.Texture2D) } },
        });
        b.AddAsset("wall", "Materials/wall", m);
        string pathB = fx.Write(b, "materials.bytes");

        var bundleB = fx.Registry.LoadFromFile(pathB)!;
        // With the dependency closed the material still loads; the texture slot stays null and the
        // log says why.
        var lonely = bundleB.LoadAsset<Material>("wall")!;
        Assert.Null(lonely.GetTexture("_MainTex"));
        Assert.Contains(fx.Log, l => l.Contains("not open"));
        // The material has to go before the second try: a repeated load returns the cached
        // instance, whose texture slot is still null.
        Assert.True(fx.Registry.UnloadAsset(lonely));

        // Opening the dependency is enough for the next build of the material to find the texture;
        // bundle B itself stays open throughout.
        var bundleA = fx.Registry.LoadFromFile(pathA)!;
        var wall = bundleB.LoadAsset<Material>("wall")!;
        Assert.Same(bundleA.LoadAsset("stone", AssetKind.Texture), wall.GetTexture("_MainTex"));
        Assert.Equal(new[] { "textures/common.bytes" }, bundleB.Dependencies);
    }

    [Fact]
    public void Manifest_lists_direct_and_all_dependencies_in_stored_order()
    {
        using var fx = new BundleFixture();
        var w = new BundleWriter("Android");
        // The full list is written out beside the direct one: ui.bytes names only atlas.bytes
        // directly, while its full list adds textures.bytes, which it needs through the atlas.
        var bundles = new JsonArray(
            new JsonObject { ["name"] = "ui.bytes", ["direct"] = new JsonArray("atlas.bytes"), ["all"] = new JsonArray("atlas.bytes", "textures.bytes") },
            new JsonObject { ["name"] = "atlas.bytes", ["direct"] = new JsonArray("textures.bytes"), ["all"] = new JsonArray("textures.bytes") });
        int id = w.AddObject(AssetKind.AssetBundleManifest, BundleFormat.ManifestAssetName, new JsonObject { ["bundles"] = bundles });
        w.AddAsset("assetbundlemanifest", BundleFormat.ManifestAssetName, id);
        var bundle = fx.Registry.LoadFromFile(fx.Write(w, "Android"))!;

        var manifest = bundle.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
        Assert.Equal(new[] { "atlas.bytes" }, manifest.GetDirectDependencies("ui.bytes"));
        Assert.Equal(new[] { "atlas.bytes", "textures.bytes" }, manifest.GetAllDependencies("ui.bytes"));
        // A bundle the manifest does not know gives an empty list, so callers can loop over the
        // result without a null check.
        Assert.Empty(manifest.GetAllDependencies("none.bytes"));
        // Only bundles with their own entry are listed; textures.bytes appears solely as a
        // dependency and is left out.
        Assert.Equal(new[] { "ui.bytes", "atlas.bytes" }, manifest.GetAllAssetBundles());

        // a listed bundle's name is kept once, however many lists name it
        Assert.Same(manifest.GetAllAssetBundles()[1], manifest.GetDirectDependencies("ui.bytes")[0]);
        Assert.Same(manifest.GetAllAssetBundles()[1], manifest.GetAllDependencies("ui.bytes")[0]);
    }

    [Fact]
    public void Bundles_open_from_inside_the_package_through_jar_paths()
    {
        using var fx = new BundleFixture();
        var w = new BundleWriter("loading.bytes");
        int t = w.AddObject(AssetKind.TextAsset, "tips", null, TestZip.Text("tip"));
        w.AddAsset("tips", "Loading/tips", t);
        // The bundle becomes an entry inside a zip archive, so opening it has to go through the
        // package reader and not a plain file path.
        string apk = fx.Write("vorn.apk", TestZip.Build(("assets/Bundles/Android/loading.bytes", w.Build())));

        var bundle = fx.Registry.LoadFromFile(PackagePath.ToJarUrl(apk, "assets/Bundles/Android/loading.bytes"))!;
        Assert.Equal("tip", bundle.LoadAsset<TextAsset>("tips")!.Text);
        // The same entry written without the form that ToJarUrl produces is not found, so callers
        // have to build the address with that method.
        Assert.Null(fx.Registry.LoadFromFile(apk + "!/assets/Bundles/Android/loading.bytes"));
        // A well-formed address whose entry is absent from the archive also gives null.
        Assert.Null(fx.Registry.LoadFromFile(PackagePath.ToJarUrl(apk, "assets/Bundles/Android/none.bytes")));
    }

    [Fact]
    public void Built_in_resources_load_by_path_and_kind()
    {
        using var fx = new BundleFixture();
        // Built-in lookup accepts a base kind as bundles do: a Texture request returns the
        // Texture2D.
        var tex = (Texture2D)fx.Registry.Builtins.Load(BuiltinResources.DefaultTexturePath, AssetKind.Texture)!;
        Assert.Equal(new Vorn.Engine.Mathematics.Color32(255, 255, 255, 255), tex.GetPixel32(0, 0));
        var loading = (ObjectTemplate)fx.Registry.Builtins.Load(BuiltinResources.LoadingPath, AssetKind.GameObject)!;
        Assert.Equal("UISprite", loading.Root.Components[0].TypeName);
        // The path exists, but as an object template, so asking for a texture gives null.
        Assert.Null(fx.Registry.Builtins.Load(BuiltinResources.LoadingPath, AssetKind.Texture));
        // Built-in resources belong to no bundle that could rebuild them, and a single unload is
        // refused with false.
        Assert.False(fx.Registry.UnloadAsset(tex));
    }
}
