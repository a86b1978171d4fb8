/*
 * Exercises SceneUtils on a bundle world: additive loads and unloads of a bundle scene, the upload
 * time slice during loads, failures, Reset, ray queries, and the shadow colour and light probe
 * settings. The constructor gives each test a world with one bundle, whose scene "Level" has the
 * single root "Hero". Loads and unloads finish in later frames, so the tests start one, run frames
 * until a callback list or the log shows its end, and only then look at state. Reference counts
 * are read from SceneUtils.LoaderRefs and the loader it holds.
 */
using System.Text.Json.Nodes;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

public sealed class SceneUtilsTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public SceneUtilsTests()
    {
        var w = new BundleWriter("scenes.bytes");
        int scene = w.AddObject(AssetKind.Scene, "Level", new JsonObject
        {
            ["roots"] = new JsonArray(new JsonObject { ["name"] = "Hero", ["fid"] = 1 }),
        });
        w.AddScene("Level", scene);
        _w.WriteData(w, "scenes.bytes");
        // No dependencies are declared, so the manifest lists no bundles; the scene's bundle is
        // still found by its name.
        Assert.True(_w.LoadManifest());
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Read from the engine anew on each use, so it shows the slice as it stands at that moment.
    /// </summary>
    private int Slice => _w.Engine.Application.AsyncUploadTimeSlice;

    [Fact]
    public void Each_load_of_a_bundle_scene_holds_its_bundle_once_and_each_unload_gives_one_back()
    {
        var loaded = new List<string>();
        SceneUtils.LoadScene("Level", "Scenes/Level", LoadSceneMode.Additive, (s, m) => loaded.Add(s.Name + " " + m));
        // The slice is raised inside the LoadScene call, before a frame has run, and is back at 2
        // once the callback has come.
        Assert.Equal(8, Slice);
        _w.FramesUntil(() => loaded.Count == 1);
        Assert.Equal(2, Slice);
        Scene level = SceneUtils.GetSceneByName("Level")!;
        Assert.Equal("Hero", Assert.Single(level.GetRootGameObjects()).Name);
        Assert.True(SceneUtils.HasLoadedScene("Level"));
        Assert.False(SceneUtils.HasLoadedScene("Nowhere"));

        // Loading the scene a second time shares the first load's entry: both the entry and its
        // bundle loader then count 2.
        SceneUtils.LoadScene("Level", "Scenes/Level", LoadSceneMode.Additive, (s, m) => loaded.Add(s.Name + " " + m));
        _w.FramesUntil(() => loaded.Count == 2);
        // Kept in a local because the last unload removes the entry from LoaderRefs, and the
        // loader's count must still be readable when it reaches 0.
        SceneUtils.LoaderRef entry = SceneUtils.LoaderRefs["Level"];
        Assert.Equal(2, entry.Count);
        Assert.Equal(2, entry.Loader.RefCount);

        var unloaded = new List<string>();
        SceneUtils.UnloadScene("Level", s => unloaded.Add(s.Name));
        _w.FramesUntil(() => unloaded.Count == 1);
        Assert.Equal(1, entry.Count);
        Assert.Equal(1, entry.Loader.RefCount);
        SceneUtils.UnloadScene("Level", s => unloaded.Add(s.Name));
        _w.FramesUntil(() => unloaded.Count == 2);
        Assert.False(SceneUtils.LoaderRefs.ContainsKey("Level"));
        Assert.Equal(0, entry.Loader.RefCount);

        // a scene that did not come from a bundle: only the callback runs
        SceneUtils.CreateScene("Plain");
        SceneUtils.UnloadScene("Plain", s => unloaded.Add(s.Name));
        _w.FramesUntil(() => unloaded.Count == 3);
        // Two lines for two loads: neither the unloads nor CreateScene called a load callback.
        Assert.Equal(["Level Additive", "Level Additive"], loaded);
    }

    [Fact]
    public void Overlapping_scene_loads_set_the_upload_slice_back_to_its_value_before_the_first()
    {
        _w.Engine.Application.AsyncUploadTimeSlice = 3;
        SceneUtils.LoadScene("A", LoadSceneMode.Additive, null);
        SceneUtils.LoadScene("B", LoadSceneMode.Additive, null);
        // The second load begins when the slice is already 8. Had it taken its own backup, 8 would
        // be stored and put back; the 3 below shows that only the first load's backup counts.
        Assert.Equal(8, Slice);
        _w.Frame();
        Assert.Equal(3, Slice);
        Assert.Equal(3, SceneUtils.asyncUploadTimeSliceBackup);
    }

    [Fact]
    public void A_scene_whose_bundle_or_download_fails_loads_nothing_calls_nothing_and_says_why()
    {
        var loaded = new List<string>();
        SceneUtils.LoadScene("Ghost", "Ghosts/Ghost", LoadSceneMode.Additive, (s, _) => loaded.Add(s.Name));
        // The stored record marks scenes.bytes as still to be fetched, so the load needs a
        // download although the file is already in the data folder. This world has no content host
        // to serve it.
        StreamPrefs.SetString(VORNDef.LazyWebDownloadPrefix + "scenes.bytes", "{\"res\":\"scenes.bytes\",\"md5\":\"ab\",\"size\":1}", false);
        SceneUtils.LoadSceneAsync("Level", "Scenes/Level", LoadSceneMode.Additive, (s, _) => loaded.Add(s.Name));
        // Failed loads call no callback, so their log lines are the only sign that they have
        // ended: one for Ghost and one for Level.
        _w.FramesUntil(() => _w.Res.Log.Lines.Count(l => l.Tag == "SceneUtils") == 2);
        Assert.Empty(loaded);
        Assert.Equal(8, Slice);
        Assert.Null(SceneUtils.GetSceneByName("Level"));
    }

    [Fact]
    public void Reset_forgets_both_callbacks_and_the_references_of_loaded_scenes()
    {
        SceneUtils.SceneUnloadedCallback = _ => { };
        SceneUtils.LoadScene("Level", "Scenes/Level", LoadSceneMode.Additive, (_, _) => { });
        _w.FramesUntil(() => SceneUtils.HasLoadedScene("Level"));
        // The scene is still loaded here, so LoaderRefs is emptied by Reset itself and not by an
        // unload.
        SceneUtils.Reset();
        Assert.Null(SceneUtils.SceneLoadedCallback);
        Assert.Null(SceneUtils.SceneUnloadedCallback);
        Assert.Empty(SceneUtils.LoaderRefs);
    }

    [Fact]
    public void Ray_queries_name_the_objects_hit_and_an_empty_ray_gives_none_and_an_all_zero_record()
    {
        var near = new GameObject("near");
        near.AddComponent<Vorn.Engine.Physics.SphereCollider>();
        var far = new GameObject("far");
        far.Transform.Position = new System.Numerics.Vector3(0f, 0f, 5f);
        far.AddComponent<Vorn.Engine.Physics.SphereCollider>();
        // The ray starts at z = -5 and runs along +z. It enters the near sphere at z = -0.5, a
        // distance of 4.5, and the far one at z = 4.5, a distance of 9.5. The miss ray runs at y =
        // 9, above both.
        var ray = new Vorn.Engine.Mathematics.Ray(new System.Numerics.Vector3(0f, 0f, -5f), System.Numerics.Vector3.UnitZ);
        var miss = new Vorn.Engine.Mathematics.Ray(new System.Numerics.Vector3(0f, 9f, -5f), System.Numerics.Vector3.UnitZ);

        Assert.Same(near, SceneUtils.RayCastIn3D(ray));
        // A reach of 3 ends before the first hit at 4.5.
        Assert.Null(SceneUtils.RayCastIn3D(ray, 3f, -1));
        // Sorted by name, so the check does not depend on the order in which the hits are
        // returned.
        Assert.Equal(["far", "near"], SceneUtils.RayCastAllIn3D(ray).Select(g => g.Name).Order());
        Assert.Equal(4.5f, SceneUtils.RayCastHitInfo(ray).Distance, 3); // the default sphere has radius 0.5
        Assert.Null(SceneUtils.RayCastIn3D(miss));
        Vorn.Engine.Physics.RaycastHit none = SceneUtils.RayCastHitInfo(miss);
        Assert.Equal((0f, System.Numerics.Vector3.Zero, null), (none.Distance, none.Point, none.Collider));
    }

    [Fact]
    public void The_shadow_colour_is_a_global_shader_colour_and_light_probes_switch_on_skinned_renderers_below_an_object()
    {
        SceneUtils.SetGlobalShadowColor(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Vorn.Engine.Mathematics.Color(0.1f, 0.2f, 0.3f, 0.4f), _w.Engine.Rendering.Globals.GetColor("_ShadowColor"));

        var root = new GameObject("dino");
        var child = new GameObject("body");
        child.Transform.SetParent(root.Transform);
        var skinned = child.AddComponent<Vorn.Engine.Rendering.SkinnedMeshRenderer>();
        // The renderer sits on the child while the call names the root, so this passes only if the
        // objects below are searched. Checking off and then on shows that each call really changes
        // the value.
        SceneUtils.SetLightProbeEnable(root, false);
        Assert.Equal(Vorn.Engine.Rendering.LightProbeUsage.Off, skinned.LightProbeUsage);
        SceneUtils.SetLightProbeEnable(root, true);
        Assert.Equal(Vorn.Engine.Rendering.LightProbeUsage.BlendProbes, skinned.LightProbeUsage);
    }
}
