/*
 * Checks how baked lighting data ends up in the render world, on renderers and materials, and in
 * the global shader values. Scene, Ref, Map and Corner build small inputs, and an EffectsFixture
 * must exist first because it supplies the engine, the log and the frame loop. LightmapBehaviour
 * is called directly and acts at once, SetLocalLightMap reacts to being enabled and disabled, and
 * the ground scale and probe proxy do their work when a frame runs.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Render;

/// <summary>Scene lighting applied whole, an object's own lightmap, the ground rectangles and the probe proxy.</summary>
public class BakedLightingTests
{
    /// <summary>
    /// Scale 1 and offset 0, the placement expected on a renderer whose reference was rejected.
    /// </summary>
    private static readonly Vector4 s_whole = new(1, 1, 0, 0);

    /// <summary>
    /// Children are created in the order of names, so names[i], Renderers[i] and renderer index i
    /// mean the same object. The behaviour is added last, when the children are already under the
    /// root.
    /// </summary>
    private static (LightmapBehaviour Behaviour, MeshRenderer[] Renderers) Scene(params string[] names)
    {
        var root = new GameObject("scene");
        var renderers = new MeshRenderer[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var go = new GameObject(names[i]);
            go.Transform.SetParent(root.Transform);
            renderers[i] = go.AddComponent<MeshRenderer>();
        }

        return (root.AddComponent<LightmapBehaviour>(), renderers);
    }

    /// <summary>
    /// The default offset uses the renderer index as its x, so references differ in placement:
    /// Ref(1, 1) gets (0.5, 0.5, 1, 0). Leaving the name empty matters, as it selects placement by
    /// index.
    /// </summary>
    private static RendererRef Ref(int renderer, int lightmap, string name = "", Vector4? st = null) =>
        new() { RendererIndex = renderer, LightmapIndex = lightmap, RendererName = name, LightmapOffsetScale = st ?? new Vector4(0.5f, 0.5f, renderer, 0) };

    private static Texture2D Map(string name) => new(2, 2) { Name = name };

    [Fact]
    public void A_scene_data_installs_its_environment_lightmaps_probes_and_placement()
    {
        using EffectsFixture f = new();
        (LightmapBehaviour b, MeshRenderer[] r) = Scene("rock", "tree");
        var probes = new LightProbes("p", [Vector3.Zero], [default]);
        // The references are listed in reverse, so placing them by list position would swap the
        // two indices.
        var data = new SceneData("day")
        {
            Fog = true, FogColor = new(0.1f, 0.2f, 0.3f, 1), AmbientLight = new(0.4f, 0.4f, 0.4f, 1), ReflectionIntensity = 0.5f,
            LightmapColors = [Map("a"), Map("b")], LightProbes = probes, RendererRefs = [Ref(1, 1, "tree"), Ref(0, 0, "rock")],
        };

        b.SetupLightmap(data);

        RenderWorld w = f.Engine.Rendering;
        Assert.Equal((true, 0.5f), (w.Settings.Fog, w.Settings.ReflectionIntensity));
        Assert.Equal(["a", "b"], w.Lightmaps.Select(m => m!.Name));
        Assert.Same(probes, w.LightProbes);
        Assert.Equal((0, 1), (r[0].LightmapIndex, r[1].LightmapIndex));
        Assert.Equal(2, b.GetSceneLightmapNum());
        Assert.Empty(f.Log);
    }

    /// <summary>
    /// Each row gives a label, the change that spoils good data, a fragment of the expected log
    /// line and the lightmap index each renderer should end with. A bad reference costs only its
    /// own renderer, which gets -1; a missing lightmap or mismatched probes leave both renderers
    /// placed.
    /// </summary>
    public static TheoryData<string, Func<SceneData, SceneData>, string, int[]> BadData => new()
    {
        { "a missing lightmap", d => { d.LightmapColors = [Map("a"), null!]; return d; }, "lightmap 1 is missing", [0, 1] },
        { "an index past the lightmaps", d => { d.RendererRefs![1] = Ref(1, 7); return d; }, "points at lightmap 7 of 2", [0, -1] },
        { "an offset that is not a number", d => { d.RendererRefs![0] = Ref(0, 1, st: new Vector4(1, float.NaN, 0, 0)); return d; }, "not a number", [-1, 1] },
        { "probe counts that disagree", d => { d.LightProbes = new LightProbes("p", [Vector3.Zero, Vector3.One], [default]); return d; }, "2 probe positions but 1", [0, 1] },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_scene_data_is_logged_once_and_left_out(string why, Func<SceneData, SceneData> spoil, string logged, int[] indices)
    {
        using EffectsFixture f = new();
        (LightmapBehaviour b, MeshRenderer[] r) = Scene("a", "b");
        SceneData data = spoil(new SceneData("s") { LightmapColors = [Map("a"), Map("b")], RendererRefs = [Ref(0, 0), Ref(1, 1)] });

        // The same data is applied twice while the log must hold a single entry, so a repeated
        // setup must not repeat the complaint.
        b.SetupLightmap(data);
        b.SetupLightmap(data);

        Assert.Equal(indices, r.Select(x => x.LightmapIndex));
        Assert.Null(f.Engine.Rendering.LightProbes);
        Assert.Contains(logged, Assert.Single(f.Log).Message);
        // Picks the first renderer expected at -1 and requires the whole-map placement on it. For
        // indices [0, -1] that is the second renderer; where none is rejected, DefaultIfEmpty
        // supplies s_whole and the check passes without looking at a renderer.
        Assert.Equal(s_whole, r.Zip(indices).Where(p => p.Second < 0).Select(p => p.First.LightmapScaleOffset).DefaultIfEmpty(s_whole).First());
        Assert.True(why.Length > 0);
    }

    [Fact]
    public void Names_place_up_to_the_first_unnamed_reference_and_an_unnamed_first_puts_the_call_in_index_mode()
    {
        using EffectsFixture f = new();
        (LightmapBehaviour b, MeshRenderer[] r) = Scene("A", "B", "C", "A");
        // Index 9 does not exist here and is ignored because names decide. A gives 1 to both
        // renderers of that name, B gives 2, and the empty name ends the placing, so C stays at
        // -1.
        b.InitRendererRef([Ref(9, 1, "A"), Ref(9, 2, "B"), Ref(9, 3, ""), Ref(9, 4, "C")]);
        b.ResetLightmap();
        Assert.Equal([1, 2, -1, 1], r.Select(x => x.LightmapIndex));

        (LightmapBehaviour c, MeshRenderer[] s) = Scene("A", "B");
        // An unnamed first entry makes the whole call go by index: renderer 1 gets 5 and renderer
        // 0 gets 6. Index 8 is past the two renderers and is skipped without an exception.
        c.InitRendererRef([Ref(1, 5, ""), Ref(0, 6, "A"), Ref(8, 7)]);
        c.ResetLightmap();
        Assert.Equal([6, 5], s.Select(x => x.LightmapIndex));
    }

    [Fact]
    public void A_scene_data_without_lightmaps_installs_an_empty_list()
    {
        using EffectsFixture f = new();
        // A leftover map is put in first, so the empty list proves replacement and not just that
        // nothing was added.
        f.Engine.Rendering.Lightmaps.Add(Map("old"));
        (LightmapBehaviour b, _) = Scene("a");
        b.SetupLightmap(new SceneData("empty"));
        Assert.Empty(f.Engine.Rendering.Lightmaps);
        Assert.Equal(0, b.SceneLightmapNum);
    }

    [Fact]
    public void An_objects_own_lightmap_goes_on_with_the_component_and_off_without_it()
    {
        using EffectsFixture f = new();
        var go = new GameObject("hut");
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = f.Material("wall");
        Texture2D map = Map("hut_lm");
        // The object is inactive while the fields are filled, because the component applies them
        // on being enabled. The null renderer, which also has no matching offset, must be passed
        // over.
        go.SetActive(false);
        SetLocalLightMap local = go.AddComponent<SetLocalLightMap>();
        (local.customLightmap, local.renderers, local.lightmapScaleOffsets) = (map, [r, null], [new Vector4(0.5f, 0.25f, 0.1f, 0.2f)]);

        go.SetActive(true);
        Material m = r.SharedMaterial!;
        Assert.NotEqual("wall", m.Name);
        Assert.Same(map, m.GetTexture(SetLocalLightMap.TextureName));
        // The first two components of the vector are the texture scale and the last two its
        // offset.
        Assert.Equal(new Vector2(0.5f, 0.25f), m.GetTextureScale(SetLocalLightMap.TextureName));
        Assert.Equal(new Vector2(0.1f, 0.2f), m.GetTextureOffset(SetLocalLightMap.TextureName));
        Assert.Equal((true, 1f), (m.IsKeywordEnabled(SetLocalLightMap.Keyword), m.GetFloat(SetLocalLightMap.SwitchName)));

        // The material taken earlier is checked again, so switching off must act on the one
        // already in use.
        local.Enabled = false;
        Assert.Equal((false, 0f), (m.IsKeywordEnabled(SetLocalLightMap.Keyword), m.GetFloat(SetLocalLightMap.SwitchName)));
    }

    /// <summary>
    /// Columns are the label, corner pairs, scale set, scale published and slots filled. The
    /// published scale is held to 0..1, so 1.7 becomes 1 and -0.2 becomes 0.
    /// </summary>
    public static TheoryData<string, int, float, float, int> RectCases => new()
    {
        { "three pairs, then five zero rectangles", 3, 1.7f, 1f, 3 },
        { "a negative scale is published as 0", 1, -0.2f, 0f, 1 },
        { "more pairs than the array holds: the first eight", 11, 0.5f, 0.5f, 8 },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Ground_rectangles_are_always_published_as_eight(string why, int pairs, float scale, float published, int rects)
    {
        using EffectsFixture f = new();
        var go = new GameObject("ground");
        LightMapScale s = go.AddComponent<LightMapScale>();
        (s.LM_Scale, s.TransitionWidth) = (scale, 2.5f);
        // Pair i spans x from i to i + 1 and z from 0 to 3. No such rectangle is all zeros, which
        // lets the test tell a filled slot from an empty one.
        for (int i = 0; i < pairs; i++)
        {
            s.MinProxies.Add(Corner(i, 0));
            s.MaxProxies.Add(Corner(i + 1, 3));
        }

        f.Frame();

        Assert.True(f.Globals.Values.TryGetVectorArray(ShaderIds.PropertyToID("_RectArray"), out Vector4[] array));
        Assert.Equal(8, array.Length);
        // The order is min x, min z, max x, max z; the corners' height of 5 must not appear.
        Assert.Equal(new Vector4(0, 0, 1, 3), array[0]);
        Assert.All(array.Skip(rects), v => Assert.Equal(Vector4.Zero, v));
        Assert.NotEqual(Vector4.Zero, array[rects - 1]);
        Assert.Equal(published, f.Globals.GetFloat("_LMColorScale"));
        Assert.Equal(2.5f, f.Globals.GetFloat("TransitionWidth"));
        Assert.True(f.Globals.IsKeywordEnabled(LightMapScale.Keyword), why);

        // One missing corner turns the whole effect off, even when other pairs are complete: the
        // scale drops to 0 and the keyword is cleared on the next frame.
        s.MinProxies[0] = null;
        f.Frame();
        Assert.Equal(0f, f.Globals.GetFloat("_LMColorScale"));
        Assert.False(f.Globals.IsKeywordEnabled(LightMapScale.Keyword));
    }

    [Fact]
    public void The_probe_proxy_gives_its_probe_the_cube_at_start()
    {
        using EffectsFixture f = new();
        var go = new GameObject("probe");
        ReflectionProbe probe = go.AddComponent<ReflectionProbe>();
        ReflectionProbeProxy proxy = go.AddComponent<ReflectionProbeProxy>();
        // Six faces of a single four-byte pixel, the smallest cube that can be built at size 1.
        var cube = new Cubemap("sky", 1, [.. Enumerable.Range(0, 6).Select(_ => new byte[4])]);
        (proxy.probe, proxy.cube) = (probe, cube);

        f.Frame();

        Assert.Same(cube, probe.BakedTexture);
        Assert.Same(cube, f.Engine.Rendering.FindReflectionCube(out float intensity));
        Assert.Equal(1f, intensity);
    }

    private static GameObject Corner(float x, float z)
    {
        var go = new GameObject("corner");
        go.Transform.Position = new Vector3(x, 5, z);
        return go;
    }

    [Fact]
    public void The_probe_test_logs_the_first_eight_red_coefficients_at_a_point_and_nothing_without_probes()
    {
        using EffectsFixture f = new();
        var logged = new List<string>();
        f.Engine.LogStream.MessageReceived += (text, _, _) => logged.Add(text);
        Vorn.Core.VORNUtils.OutPutLightProbos(Vector3.Zero, "a");
        Assert.Empty(logged);

        var sh = new SphericalHarmonicsL2();
        for (int c = 0; c < SphericalHarmonicsL2.CoefficientCount; c++)
        {
            // Only red varies, from 0.5 upwards; green and blue are 100, so reading the wrong
            // channel would show in the log. An L2 set has nine coefficients and eight are logged,
            // so 8.5 must not appear.
            sh[c] = new Vector3(c + 0.5f, 100, 100);
        }

        f.Engine.Rendering.LightProbes = new LightProbes("p", [new Vector3(0, 1, 0)], [sh]);
        Vorn.Core.VORNUtils.OutPutLightProbos(new Vector3(0, 1, 0), "probe");
        // Numbers are expected in the invariant culture, "0.5" and not "0,5", whatever the
        // machine's locale.
        Assert.Equal(Enumerable.Range(0, 8).Select(c => "========set LightProbes Test===========probe\t " + (c + 0.5f).ToString(System.Globalization.CultureInfo.InvariantCulture)), logged);
    }
}
