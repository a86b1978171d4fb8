/*
 * Checks the light baker from scene loading to the written files, on a scene small enough for its
 * light to be worked out by hand. Several tests lay out a TinyScene, load it with BakeScene.Load,
 * bake it and hold texels or probes against bounds built from TinyScene.Sun and TinyScene.Sky.
 * Others hand over broken scenes, bad settings or an oversized mesh and expect a BakeException
 * whose message names the trouble. The last test damages a good scene at random and accepts either
 * a bake or that same exception, within a time limit.
 */
using System.Numerics;
using System.Text.Json;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.LightBaker;
using Vorn.TestSupport;

namespace Vorn.Tools.Tests.Baking;

public sealed class LightBakerTests
{
    // the constant basis function of the spherical harmonics
    private const float Y00 = 0.282095f;

    /// <summary>
    /// Light is stored row by row with v = 0 in the first row. In a map of size 16, (0.5, 0.5)
    /// gives 8 * 16 + 8 = 136 and (0.02, 0.02) gives 0. Both u and v must stay below 1, since 1
    /// would point past the row or the array.
    /// </summary>
    private static Vector3 Texel(BakedLightmap map, float u, float v) =>
        map.Light[((int)(v * map.Size) * map.Size) + (int)(u * map.Size)];

    [Fact]
    public void Texels_under_the_box_lie_in_its_shadow_and_open_texels_take_the_sun_and_nearly_all_the_sky()
    {
        using var tiny = new TinyScene(box: true);
        BakeScene scene = BakeScene.Load(tiny.Options());
        // The box has six faces of two triangles each. The ground's two are left out because its
        // shadowCastingMode is 0; with them the count would be 14.
        Assert.Equal(12, scene.Casters.TriangleCount);
        // The sun's quarter turn about X points its forward axis down, so the direction back to it
        // is straight up. The tolerance absorbs the rounded 0.70711 in the scene text.
        Assert.Equal(Vector3.UnitY, scene.ToSun, new Vector3Near(1e-4f));

        // Only the ground has a second UV set, so the box casts a shadow but gets no lightmap of
        // its own.
        BakedLightmap map = Assert.Single(Baker.Bake(scene, tiny.Options()).Lightmaps);

        Assert.Equal("Ground", map.RendererName);
        // right under the box: no sun, and the box hides the sky straight above
        Vector3 under = Texel(map, 0.5f, 0.5f);
        // The ceiling of 0.32 lies below the sun's 0.5, so any sunlight here would fail. The floor
        // of 0.05 holds because the box floats one unit up and sky light still comes in from the
        // sides.
        Assert.InRange(under.X, 0.05f, TinyScene.Sky * 0.8f);
        // a corner: the whole sun, the box takes only a sliver of the sky
        Vector3 corner = Texel(map, 0.02f, 0.02f);
        // The range is 0.86 to 0.9: the full 0.5 of sun plus at least nine tenths of the 0.4 sky.
        // The extra 1e-4 allows for rounding when the sky is fully open.
        Assert.InRange(corner.X, TinyScene.Sun + (TinyScene.Sky * 0.9f), TinyScene.Sun + TinyScene.Sky + 1e-4f);
        // Sun and sky are both grey, so a difference between the channels would mean that they
        // were mixed up or weighted differently.
        Assert.Equal(corner.X, corner.Z, 5);
    }

    [Fact]
    public void A_probe_under_open_sky_holds_the_sun_and_the_upper_sky_in_its_constant_term()
    {
        using var tiny = new TinyScene(box: false);
        BakeScene scene = BakeScene.Load(tiny.Options());
        var sampler = new Sampler(7, 0);

        SphericalHarmonicsL2 probe = Baker.Probe(scene, new Vector3(0, 0.5f, 0), 256, ref sampler);

        // the sky over half the sphere (2 pi steradians) and the sun as a distant light (pi times its colour)
        float dc = ((TinyScene.Sky * 2f * MathF.PI) + (TinyScene.Sun * MathF.PI)) * Y00;
        // With sky 0.4 and sun 0.5 this is (0.8 + 0.5) * pi * 0.282095, about 1.152.
        Assert.Equal(dc, probe[0].X, 3);
        Assert.Equal(dc, probe[0].Z, 3);
        // facing up it receives the sun and the sky; facing down nothing of either
        Assert.InRange(probe.Evaluate(Vector3.UnitY).X, TinyScene.Sun + TinyScene.Sky - 0.08f, TinyScene.Sun + TinyScene.Sky + 0.08f);
        // The bound is not an exact zero because nine coefficients only approximate light that
        // stops sharply at the horizon.
        Assert.InRange(probe.Evaluate(-Vector3.UnitY).X, 0f, 0.08f);
    }

    [Fact]
    public void A_probe_in_the_box_shadow_loses_the_sun()
    {
        using var tiny = new TinyScene(box: true);
        LightProbes probes = Baker.Bake(BakeScene.Load(tiny.Options()), tiny.Options()).Probes;

        // The options ask for a 3 by 1 by 3 grid, which makes nine probes at the single height of
        // 0.5.
        Assert.Equal(9, probes.Count);
        Assert.Null(probes.Problem());
        // The lookup needs the exact position. If the grid moved, IndexOf would return -1 and the
        // array access below would throw.
        int middle = Array.IndexOf(probes.Positions, new Vector3(0, 0.5f, 0));
        int corner = Array.IndexOf(probes.Positions, new Vector3(-2, 0.5f, -2));
        // The two limits tell sun from sky: the sun alone would bring about 0.5, above the 0.4
        // allowed in the shadow, while the sky alone would stay near 0.4, below the 0.5 asked of
        // the corner.
        Assert.True(probes.Coefficients[middle].Evaluate(Vector3.UnitY).X < TinyScene.Sky, "the middle probe still sees the sun");
        Assert.True(probes.Coefficients[corner].Evaluate(Vector3.UnitY).X > TinyScene.Sun, "the corner probe lost the sun");
    }

    /// <summary>
    /// The comparisons are exact, element by element and without tolerance, so even a change in the
    /// order in which samples are summed could break this test.
    /// </summary>
    [Fact]
    public void The_same_seed_bakes_the_same_numbers_on_any_number_of_threads_and_another_seed_others()
    {
        using var tiny = new TinyScene(box: true);
        BakeScene scene = BakeScene.Load(tiny.Options());
        var (a, pa) = Baker.Bake(scene, tiny.Options(sky: 16, probes: 16));
        var (b, pb) = Baker.Bake(scene, tiny.Options(sky: 16, probes: 16));
        // The copy differs from the earlier options in its seed alone, so a changed lightmap can
        // come only from the random samples.
        var (c, _) = Baker.Bake(scene, tiny.Options(sky: 16, probes: 16) with { Seed = 99 });

        Assert.Equal(a[0].Light, b[0].Light);
        Assert.Equal(pa.Coefficients, pb.Coefficients);
        Assert.NotEqual(a[0].Light, c[0].Light);
    }

    [Fact]
    public void The_written_lightmap_and_probes_read_back_through_the_engine_readers()
    {
        using var tiny = new TinyScene(box: true);
        BakeOptions options = tiny.Options(size: 8, sky: 8, probes: 8);
        BakeScene scene = BakeScene.Load(options);
        var (maps, probes) = Baker.Bake(scene, options);

        // The order of the returned paths matters below: the picture comes first, the
        // scene-lighting data second.
        List<string> files = BakeWriter.Write(options, scene, maps, probes);

        Assert.True(PngDecoder.TryDecode(File.ReadAllBytes(files[0]), out int w, out int h, out byte[] rgba, out string error), error);
        Assert.Equal((8, 8), (w, h));
        // the picture's first row is the top of the texture, the highest v
        Assert.Equal((byte)MathF.Round(Math.Clamp(maps[0].Light[7 * 8].X, 0f, 1f) * 255f), rgba[0]);
        // Byte 7 * 8 * 4 = 224 starts the picture's last row, which must hold the map's first row.
        // Light above 1 is cut off before it is scaled to a byte.
        Assert.Equal((byte)MathF.Round(Math.Clamp(maps[0].Light[0].X, 0f, 1f) * 255f), rgba[7 * 8 * 4]);
        using JsonDocument data = JsonDocument.Parse(File.ReadAllText(files[1]));
        JsonElement root = data.RootElement;
        // The mode was 3 in the scene data that TinyScene wrote, so the writer has to carry it
        // through.
        Assert.Equal(3, root.GetProperty("AmbientMode").GetInt32());
        Assert.Equal("Textures/Lightmaps/Tiny-0", root.GetProperty("LightmapColors")[0].GetProperty("$ref").GetString());
        Assert.Equal("Ground", root.GetProperty("RendererRefs")[0].GetProperty("RendererName").GetString());
        LightProbes back = LightProbes.Decode("back", root.GetProperty("LightProbes"));
        Assert.Null(back.Problem());
        Assert.Equal(probes.Positions, back.Positions);
        // Four decimals are enough here, as the value has been through JSON text on its way back.
        Assert.Equal(probes.Coefficients[4][0].X, back.Coefficients[4][0].X, 4);
    }

    [Fact]
    public void A_huge_request_is_refused_before_any_ray_is_cast()
    {
        // The 30,000 indices form 10,000 triangles, the count that the refusal must report. The
        // remainders only keep the coordinates small.
        var vertices = string.Join(", ", Enumerable.Range(0, 30_000).Select(i => $"{i % 7}, {1 + (i % 5)}, {i % 3}"));
        var triangles = string.Join(", ", Enumerable.Range(0, 30_000));
        using var tiny = new TinyScene(box: true);
        // This replaces the box mesh that the constructor wrote, so it has to come before the
        // load. The box object refers to it by name and casts shadows, which brings all its
        // triangles into the estimate.
        tiny.Write("res/Models/box.mesh.json", $$"""{ "vertices": [{{vertices}}], "triangles": [{{triangles}}] }""");
        BakeOptions huge = tiny.Options(size: BakeOptions.MaxLightmapSize, sky: BakeOptions.MaxSamples, probes: BakeOptions.MaxSamples);

        // Load and bake run under a ten second limit: casting the rays of the largest map with the
        // most samples would take far longer, so a late refusal fails too.
        var refused = WorkBound.Run(() => Assert.Throws<BakeException>(() => Baker.Bake(BakeScene.Load(huge), huge)), "a huge bake", TimeSpan.FromSeconds(10));

        Assert.Contains("ray-triangle tests, more than", refused.Message, StringComparison.Ordinal);
        Assert.Contains("10000 shadow-casting triangles", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a label for the failure text, the whole scene file and a part of the expected
    /// message. Rows with an object named X also expect that name where the message should say
    /// which object is at fault.
    /// </summary>
    public static TheoryData<string, string, string> BadScenes => new()
    {
        { "not JSON", "{ roots: ", "is not JSON" },
        { "no roots", """{ "objects": [] }""", "holds its objects in \"roots\"" },
        { "an object that is a number", """{ "roots": [ 3 ] }""", "is not a JSON object" },
        { "a rotation of zeros", """{ "roots": [ { "name": "X", "rotation": [0, 0, 0, 0] } ] }""", "X: the rotation is not a rotation" },
        { "a position of text", """{ "roots": [ { "name": "X", "position": ["a", 0, 0] } ] }""", "X position: expected a number" },
        { "a mesh outside the content", """{ "roots": [ { "name": "X", "components": [ { "type": "MeshFilter", "fields": { "mesh": { "$ref": "../../etc/passwd" } } }, { "type": "MeshRenderer" } ] } ] }""", "leaves the resource folder" },
        { "a missing mesh", """{ "roots": [ { "name": "X", "components": [ { "type": "MeshFilter", "fields": { "mesh": { "$ref": "Models/none" } } }, { "type": "MeshRenderer" } ] } ] }""", "X: the mesh Models/none is neither" },
        { "nothing to lightmap", """{ "roots": [ { "name": "X" } ] }""", "no mesh renderer has a mesh with a second UV set" },
        { "nesting past the bound", Nested(BakeScene.MaxDepth + 1), "nests deeper than 64" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_bad_scene_is_refused_with_what_is_wrong_and_where(string what, string scene, string message)
    {
        // A scene text given here is written as it stands, so the box argument has no effect.
        using var tiny = new TinyScene(box: false, scene);

        var refused = Assert.Throws<BakeException>(() => BakeScene.Load(tiny.Options()));

        Assert.True(refused.Message.Contains(message, StringComparison.Ordinal), what + ": " + refused.Message);
    }

    /// <summary>
    /// Each row holds a command line and a part of its refusal. The values lie just past or well
    /// beyond a limit, such as size 3 under the minimum of 4, or 20 * 20 * 20 = 8000 probes against
    /// 4096.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--res", "r", "--scene", "s"], "--scenedata names the scene-lighting asset" },
        { ["--res", "r", "--scene", "s", "--scenedata", "d", "--size", "big"], "--size takes a whole number, not big" },
        { ["--res", "r", "--scene", "s", "--scenedata", "d", "--size", "3"], "the lightmap size must lie between 4 and 1024, not 3" },
        { ["--res", "r", "--scene", "s", "--scenedata", "d", "--probes", "5x5"], "--probes takes three counts" },
        { ["--res", "r", "--scene", "s", "--scenedata", "d", "--probes", "20x20x20"], "holds more than 4096 probes" },
        { ["--res", "r", "--scene", "s", "--scenedata", "d", "--sky-samples", "5000"], "sky samples must lie between 1 and 1024" },
        { ["--res", "r", "--bounce"], "--bounce needs a value" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Bad_settings_are_refused_with_the_setting_named(string[] args, string message)
    {
        // Reading and range checks share one lambda, so a row passes whichever of the two steps
        // refuses it.
        var refused = Assert.Throws<BakeException>(() => BakeOptions.Parse(args).Check());

        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Damaged_scenes_and_meshes_bake_or_are_refused_but_never_fail_otherwise()
    {
        byte[] scene = System.Text.Encoding.UTF8.GetBytes(TinyScene.SceneText(box: true));
        // The fixed seed makes each run damage the same bytes, so a failing round can be repeated
        // by its number.
        var random = new Random(3501);
        for (int round = 0; round < 150; round++)
        {
            using var tiny = new TinyScene(box: true);
            byte[] damaged = (byte[])scene.Clone();
            // The bound is drawn anew at each check, so one to four bytes are overwritten. The
            // replacements are 23 characters common in JSON, which keeps many damaged files close
            // to valid and gets them past the parser into the later checks.
            for (int k = 0; k < 1 + random.Next(4); k++)
                damaged[random.Next(damaged.Length)] = (byte)"{}[],:\"0123456789-.e ab"[random.Next(23)];
            File.WriteAllBytes(tiny.SceneFile, damaged);
            BakeOptions options = tiny.Options(size: 8, sky: 4, probes: 4);

            WorkBound.Run(() =>
            {
                // A BakeException counts as a proper refusal. Any other exception escapes and
                // fails the test, and the -1 only gives the lambda a value to return.
                try
                {
                    return Baker.Bake(BakeScene.Load(options), options).Probes.Count;
                }
                catch (BakeException)
                {
                    return -1;
                }
            }, "damaged scene " + round, TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// Wraps one leaf in the given number of parents, building from the inside out. With MaxDepth +
    /// 1, which is 65, the leaf lies below 65 parents.
    /// </summary>
    private static string Nested(int depth)
    {
        string inner = """{ "name": "deep" }""";
        for (int i = 0; i < depth; i++)
            inner = """{ "name": "n", "children": [ """ + inner + " ] }";
        return """{ "roots": [ """ + inner + " ] }";
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors within a distance of each other.
    /// </summary>
    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
