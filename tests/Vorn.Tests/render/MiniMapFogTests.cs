/*
 * Drives MiniMapFog against a headless device that records draws, so results are checked as pass
 * names, material values and mask texels. The constructor registers stand-alone shaders by name
 * and redirects the engine log into a list. Map then builds a widget tree and activates it, which
 * starts the fog, and PassesDrawn isolates the draws of one action. The fog textures are static on
 * MiniMapFog and shared by successive maps, which is why a reset has its own test.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.Resources;
using Vorn.Tests.UI.Kit;
using Vorn.UI;

namespace Vorn.Tests.Render;

public sealed class MiniMapFogTests : IDisposable
{
    private readonly KitFixture _f = new();
    private readonly ResourceContext.Scope _resources;
    private readonly EffectsContext.Scope _effects = new EffectsContext().Enter();
    private readonly HeadlessRenderDevice _device = new();
    /// <summary>
    /// Entries read "kind: message", so tests can match on a prefix such as "Error: ".
    /// </summary>
    private readonly List<string> _engineLog = [];

    public MiniMapFogTests()
    {
        var shaders = new Dictionary<string, Shader>(StringComparer.Ordinal);
        // Pass counts matter because the fog draws by pass: the blur shader needs p0 to p3, the
        // area and point shaders only p0.
        foreach ((string name, int passes) in new[] { (MiniMapFog.BlurShader, 4), (MiniMapFog.AreaShader, 1), (MiniMapFog.PointShader, 1) })
        {
            shaders[name] = new Shader(name, name, -1, [], [],
                [.. Enumerable.Range(0, passes).Select(p => new ShaderPass("p" + p, "v", "f", RenderStateDesc.Default))]);
        }

        _resources = new ResourceContext { FindEngineShader = n => shaders.GetValueOrDefault(n) }.Enter();
        // Device and log sink are set before a test calls Map, so start-up draws and errors are
        // recorded too.
        _f.Engine.Rendering.Device = _device;
        _f.Engine.LogSink = (kind, message) => _engineLog.Add(kind + ": " + message);
    }

    public void Dispose()
    {
        // Scopes are left in the reverse of the order they were entered, with the fixture that
        // holds the widgets last.
        _effects.Dispose();
        _resources.Dispose();
        _f.Dispose();
    }

    /// <summary>A mini map: a root widget of the unlockable size holding the map picture and the fog image, in widget pixels.</summary>
    private MiniMapFog Map(int rootSide = 192, int mapSide = 256, bool withMap = true)
    {
        var go = new GameObject("minimap") { Layer = LayerNames.UI };
        go.Transform.SetParent(_f.RootObject.Transform, false);
        // Kept inactive while it is assembled, so the fog starts only at the final SetActive, when
        // the sizes, the map picture and fogImage are all set.
        go.SetActive(false);
        UIWidget root = go.AddComponent<UIWidget>();
        root.SetDimensions(rootSide, rootSide);
        if (withMap)
        {
            UITexture map = _f.AddWidget<UITexture>(go, 0, mapSide, mapSide);
            // The fog looks for its map picture under this name; withMap set to false leaves it
            // out to provoke the logged error.
            map.GameObject.Name = MiniMapFog.MapTextureName;
        }

        UITexture image = _f.AddWidget<UITexture>(go, 1, mapSide, mapSide);
        MiniMapFog fog = go.AddComponent<MiniMapFog>();
        fog.fogImage = image;
        go.SetActive(true);
        return fog;
    }

    /// <summary>
    /// Returns "material pass" for the draws the action causes. Counting first skips earlier ones,
    /// such as those made while the map was built.
    /// </summary>
    private string[] PassesDrawn(Action act)
    {
        int before = _device.Drawn.Count;
        act();
        return [.. _device.Drawn.Skip(before).Select(d => d.Material.Name + " " + d.Pass.Name)];
    }

    /// <summary>
    /// One fog texel covers four widget pixels by default: the 256 pixel map gives 64 texels, and
    /// the 192 pixel root gives 48 for the unlockable area.
    /// </summary>
    [Fact]
    public void A_new_fog_sizes_its_textures_from_the_widgets_and_shows_full_fog()
    {
        MiniMapFog fog = Map();

        Assert.Equal(new Vector2Int(64, 64), fog.fogDensity);
        Assert.Equal(new Vector2Int(48, 48), fog.fogUnlockDensity);
        Assert.Equal((64, 64, "UI Fog RT1"), (MiniMapFog.FogState!.Width, MiniMapFog.FogState.Height, MiniMapFog.FogState.Name));
        Assert.Same(MiniMapFog.DisplayedFog, fog.fogImage!.mainTexture);
        Assert.Equal("UI Fog RT3", MiniMapFog.DisplayedFog!.Name);
    }

    /// <summary>
    /// p0 opens and p3 closes each run, with one p1, p2 pair per iteration between them. Zero
    /// iterations leave just the two ends, and 500 is cut to MaxBlurIterations pairs.
    /// </summary>
    public static TheoryData<int, string[]> BlurCases => new()
    {
        { 0, ["p0", "p3"] },
        { 1, ["p0", "p1", "p2", "p3"] },
        { 2, ["p0", "p1", "p2", "p1", "p2", "p3"] },
        { 500, [.. new[] { "p0" }.Concat(Enumerable.Repeat(new[] { "p1", "p2" }, MiniMapFog.MaxBlurIterations).SelectMany(p => p)).Append("p3")] },
    };

    [Theory]
    [MemberData(nameof(BlurCases))]
    public void The_display_pipeline_blurs_as_often_as_asked_and_no_more_than_the_limit(int iterations, string[] passes)
    {
        MiniMapFog fog = Map();
        fog.BlurIterations = iterations;

        string[] drawn = PassesDrawn(fog.ApplyFog);

        Assert.Equal(passes.Select(p => MiniMapFog.BlurShader + " " + p), drawn);
    }

    /// <summary>
    /// The centre is the point divided by the map's 256 pixels, while the radius is divided by the
    /// fog's 64 texels. So (32, 64) becomes (0.125, 0.25), and radius 10 becomes 0.15625 on both
    /// axes.
    /// </summary>
    public static TheoryData<Vector2, int, Vector4> PointCases => new()
    {
        // widget pixels from the map's lower left corner, radius in texels: centre and radius in texture units
        { new Vector2(128, 128), 10, new Vector4(0.5f, 0.5f, 10 / 64f, 10 / 64f) },
        { new Vector2(0, 256), 4, new Vector4(0f, 1f, 4 / 64f, 4 / 64f) },
        { new Vector2(32, 64), 0, new Vector4(0.125f, 0.25f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void A_point_clears_round_its_place_in_texture_units(Vector2 point, int radius, Vector4 expected)
    {
        MiniMapFog fog = Map();
        fog.beEliminatedShapeRadius = radius;

        string[] drawn = PassesDrawn(() => fog.EliminateFogPoint(point));

        Assert.Equal([MiniMapFog.PointShader + " p0"], drawn);
        Material point0 = _device.Drawn[^1].Material;
        Assert.Equal(expected, point0.GetVector("_RealPos_EliRadius"));
        // The point is drawn into the persistent fog state; the displayed texture is a separate
        // target.
        Assert.Same(MiniMapFog.FogState, _device.Calls.Last(c => c.Kind == DeviceCallKind.Draw).Target);
    }

    /// <summary>
    /// Cell (i, j) lands on texel (i, j) plus half the difference between fog side and unlockable
    /// side. For 16 and 12 the offset is 2, so (3, 1) clears (5, 3). For 4 and 8 it is -2, so (5,
    /// 2) clears (3, 0) and (0, 0) falls outside and is dropped. The grid's own size does not shift
    /// anything. Expected texels must be listed by x, then y, as the test sorts that way.
    /// </summary>
    public static TheoryData<string, int, int, int[][], (int X, int Y)[]> GridCases => new()
    {
        // fog side, unlockable side, grid (first index along x), the texels cleared
        { "the corner cell lands on the offset", 16, 12, Grid(12, (0, 0)), [(2, 2)] },
        { "the first index runs along x", 16, 12, Grid(12, (3, 1), (11, 11)), [(5, 3), (13, 13)] },
        { "values other than 1 are fog", 8, 8, [[2, -1, 1], [0, 1, 7], [1, 0, 0]], [(0, 2), (1, 1), (2, 0)] },
        { "a grid wider than its area runs off the fog", 8, 4, Grid(8, (0, 0), (1, 1), (6, 6), (7, 0)), [(2, 2), (3, 3)] },
        { "an area wider than the fog starts outside it", 4, 8, Grid(8, (0, 0), (3, 3), (5, 2), (7, 0)), [(1, 1), (3, 0)] },
        { "short rows are fog where they end", 8, 8, [[1], [], [0, 0, 1]], [(0, 0), (2, 2)] },
    };

    /// <summary>
    /// Builds an n by n grid of fog with a 1 at each listed cell, the first index picking the inner
    /// array.
    /// </summary>
    private static int[][] Grid(int n, params (int I, int J)[] open)
    {
        int[][] g = [.. Enumerable.Range(0, n).Select(_ => new int[n])];
        foreach ((int i, int j) in open)
        {
            g[i][j] = 1;
        }

        return g;
    }

    [Theory]
    [MemberData(nameof(GridCases))]
    public void An_unlock_grid_marks_its_open_cells_black_in_the_mask_centred_on_the_unlockable_area(string name, int fogSide, int unlockSide,
        int[][] grid, (int X, int Y)[] cleared)
    {
        // Multiplying by four undoes the four pixels per texel, so the case's sides are texel
        // counts.
        MiniMapFog fog = Map(unlockSide * 4, fogSide * 4);

        string[] drawn = PassesDrawn(() => fog.CreateFogTextureByPoints(grid));

        Texture2D mask = MiniMapFog.GridMask!;
        var black = new List<(int, int)>();
        for (int y = 0; y < mask.Height; y++)
        {
            for (int x = 0; x < mask.Width; x++)
            {
                Color32 c = mask.GetPixel32(x, y);
                Assert.True(c.R is 0 or 255, name);
                if (c.R == 0)
                {
                    black.Add((x, y));
                }
            }
        }

        // The scan above runs row by row, so the texels found are sorted by x, then y, before the
        // comparison.
        Assert.True(cleared.SequenceEqual(black.OrderBy(p => p.Item1).ThenBy(p => p.Item2)), name + ": " + string.Join(" ", black));
        Assert.Equal([MiniMapFog.AreaShader + " p0"], drawn);
        Assert.Same(mask, _device.Drawn[^1].Material.GetTexture("_MapRangeTex"));
    }

    [Fact]
    public void The_grid_pass_keeps_the_strength_of_the_last_region_and_a_region_outside_the_table_clears_nothing()
    {
        MiniMapFog fog = Map();
        fog.EliminateFogArea(3, 0.5f);
        // Keeps hold of the area material, because the grid pass below reuses it and is judged by
        // what it changes there.
        Material area = _device.Drawn[^1].Material;
        Assert.Equal(fog.mapRangeColors[3].Gamma, area.GetColor("_AreaColor"));

        // The grid pass sets the colour to black, the value of open mask cells, but leaves _Alpha
        // at the 0.5 of the region call before it.
        fog.CreateFogTextureByPoints([[1]]);
        Assert.Equal(0.5f, area.GetFloat("_Alpha"));
        Assert.Equal(Color.Black, area.GetColor("_AreaColor"));

        // Just below the table, just past its end and the largest int: each draws nothing and logs
        // one error, giving the three counted below.
        foreach (int index in new[] { -1, MiniMapFog.RegionCount, int.MaxValue })
        {
            Assert.Empty(PassesDrawn(() => fog.EliminateFogArea(index, 1f)));
        }

        Assert.Equal(3, _engineLog.Count(l => l.StartsWith("Error: MiniMapFog: no map region", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_marker_clears_once_per_assignment_and_only_when_dynamic_clearing_is_on()
    {
        MiniMapFog fog = Map();
        var marker = new GameObject("marker");
        marker.Transform.SetParent(fog.Transform, false);
        marker.Transform.LocalPosition = new Vector3(-64, 32, 0);
        fog.detectObject = marker.Transform;
        // Assigned while canDynaClear is off, the marker causes no clear on the next frame. Other
        // draws may occur in a frame, so only point passes are considered.
        Assert.DoesNotContain(PassesDrawn(_f.RunFrame), d => d.StartsWith(MiniMapFog.PointShader, StringComparison.Ordinal));

        fog.canDynaClear = true;
        // Assigning the same transform again is what arms a clear; the frame after it performs
        // exactly one.
        fog.detectObject = marker.Transform;
        Assert.Single(PassesDrawn(_f.RunFrame), d => d.StartsWith(MiniMapFog.PointShader, StringComparison.Ordinal));
        Material point = _device.Drawn.Last(d => d.Material.Name == MiniMapFog.PointShader).Material;
        // The marker's position is relative to the map's centre, so half the width is added first:
        // (-64 + 128) / 256 = 0.25 and (32 + 128) / 256 = 0.625. The radius is the default 10
        // texels out of 64.
        Assert.Equal(new Vector4(0.25f, 0.625f, 10 / 64f, 10 / 64f), point.GetVector("_RealPos_EliRadius"));

        // Moving the marker without assigning it again must not clear anything.
        marker.Transform.LocalPosition = Vector3.Zero;
        Assert.DoesNotContain(PassesDrawn(_f.RunFrame), d => d.StartsWith(MiniMapFog.PointShader, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_map_keeps_the_first_ones_fog_until_a_reset_and_a_map_without_its_picture_is_logged()
    {
        Map();
        RenderTexture state = MiniMapFog.FogState!;
        // This map alone would need 128 / 4 = 32 texels, so a width still at 64 shows the first
        // map's state survived. ResetMapFog is what rebuilds it at the new size.
        MiniMapFog second = Map(96, 128);
        Assert.Same(state, MiniMapFog.FogState);
        Assert.Equal(64, MiniMapFog.FogState!.Width);

        second.ResetMapFog();
        Assert.Equal(32, MiniMapFog.FogState!.Width);

        Map(withMap: false);
        Assert.Contains("Error: No Map UITexture!", _engineLog);
    }

    /// <summary>
    /// Out-of-range settings are pulled to the nearest usable value: a reduce multiple of 0 becomes
    /// 1, a down-sample of 40 the maximum, -3 iterations 0, each density side at least 1. A NaN
    /// spread reads back as 1. The values are checked after a clear and a display run have used
    /// them.
    /// </summary>
    [Fact]
    public void Sizes_and_counts_the_scripts_write_stay_in_range()
    {
        MiniMapFog fog = Map();
        (fog.FogReduceMultiple, fog.DownSampleNum, fog.BlurIterations) = (0, 40, -3);
        fog.fogDensity = new Vector2Int(0, -5);
        fog.BlurSpreadSize = float.NaN;

        fog.EliminateFogPoint(new Vector2(10, 10));
        fog.ApplyFog();

        Assert.Equal((1, MiniMapFog.MaxDownSample, 0), (fog.FogReduceMultiple, fog.DownSampleNum, fog.BlurIterations));
        Assert.Equal(new Vector2Int(1, 1), fog.fogDensity);
        Assert.Equal(1f, fog.BlurSpreadSize);
        Assert.All(_device.Drawn[^1].Material.GetVector("_RealPos_EliRadius") is var v ? new[] { v.X, v.Y, v.Z, v.W } : [], c => Assert.True(float.IsFinite(c)));
    }
}
