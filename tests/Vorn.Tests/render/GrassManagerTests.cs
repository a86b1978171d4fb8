/*
 * Tests how GrassManager turns text lines of grass data into batches of instance matrices and
 * draws them. Each test builds its manager through Manager, whose RequestGrassData delegate
 * answers at once from the dictionary that Data fills, so SetClusterEnabled has loaded, failed or
 * skipped the cluster by the time it returns. Data therefore has to be stored before the cluster
 * is enabled. The tests then read clusterMapInfo for a cluster's batches and matrixPathIndexMap
 * for the mesh index of a batch. Messages come from the fixture's log, and the drawing test
 * renders its frames on a headless device.
 */
using System.Globalization;
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.Resources;

namespace Vorn.Tests.Render;

public sealed class GrassManagerTests : IDisposable
{
    private readonly EffectsFixture _f = new();
    /// <summary>
    /// Paths in the order they were asked for, repeats included, so a test can tell a second
    /// request from a cluster that was already loaded.
    /// </summary>
    private readonly List<string?> _requests = [];
    private readonly Dictionary<string, GrassData?> _data = new(StringComparer.Ordinal);
    private readonly HeadlessRenderDevice _device = new();

    /// <summary>
    /// Loading depends on this flag: with it off, an enabled cluster asks for no data at all, as
    /// the loading test shows at its end.
    /// </summary>
    public GrassManagerTests() => _f.Engine.SystemInfo.SupportsInstancing = true;

    public void Dispose() => _f.Dispose();

    private GrassManager Manager(int kinds)
    {
        var go = new GameObject("Grass");
        GrassManager m = go.AddComponent<GrassManager>();
        for (int k = 0; k < kinds; k++)
        {
            // Mesh and material are added in step because the last field of a line is an index
            // into both lists.
            m.listMesh.Add(PrimitiveMeshes.Quad());
            m.listMaterial.Add(new Material(_f.Engine.Rendering.Builtins.Unlit) { Name = "blade" + k, EnableInstancing = true });
        }

        // the data arrives at once, as a loaded bundle's would on the next step
        m.RequestGrassData = (_, path, callback) =>
        {
            _requests.Add(path);
            GrassData? data = path is not null ? _data.GetValueOrDefault(path) : null;
            // The success flag follows from the lookup, so a path that was never stored, or a null
            // one, arrives as a failed load.
            callback(data is not null, data, null);
        };
        return m;
    }

    /// <summary>
    /// Stores one record whose grassInfo field lists the lines, one instance each. Storing under
    /// the same path again replaces the data, which the damaged-lines rounds rely on.
    /// </summary>
    private void Data(string path, IEnumerable<string> lines) =>
        _data[path] = new GrassData(path, new Dictionary<string, SerializedValue>
        {
            ["grassInfo"] = SerializedValue.FromList([.. lines.Select(SerializedValue.FromString)]),
        });

    private static IEnumerable<string> Lines(int count, Func<int, int> meshOf) =>
        Enumerable.Range(0, count).Select(i => $"{i * 0.1},0,{i % 7},0,{i},0,1,1,1,{meshOf(i)}");

    /// <summary>
    /// Reduces a cluster to pairs of mesh index and batch length. The index is looked up with the
    /// batch array itself as the key.
    /// </summary>
    private static (int Mesh, int Count)[] Batches(GrassManager m, int cluster) =>
        [.. m.clusterMapInfo[cluster].Select(b => (m.matrixPathIndexMap[b], b.Length))];

    public static TheoryData<string, int, int, (int, int)[]> Batching => new()
    {
        { "600 of one mesh", 1, 256, [(0, 256), (0, 256), (0, 88)] },
        { "600 alternating", 2, 256, [(0, 256), (1, 256), (0, 44), (1, 44)] },
        { "600 alternating, batches of 100", 2, 100, [(0, 100), (1, 100), (0, 100), (1, 100), (0, 100), (1, 100)] },
        { "no batch size", 1, 0, [.. Enumerable.Repeat((0, 1), 600)] },
        { "a batch size past the limit", 1, 5000, [(0, 600)] },
    };

    [Theory]
    [MemberData(nameof(Batching))]
    public void Lines_are_batched_per_mesh_index_in_the_order_the_batches_fill(string what, int kinds, int batchSize, (int, int)[] expected)
    {
        GrassManager m = Manager(kinds);
        // Has to be set before the cluster is enabled, as the batches are cut during that call.
        m.maxOneTimeInstanceCount = batchSize;
        Data("Grass/field", Lines(600, i => i % kinds));

        m.SetClusterEnabled(3, true, "Grass/field");

        Assert.True(m.IsClusterLoaded(3), what);
        Assert.Equal(expected, Batches(m, 3));
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// German uses the comma as decimal separator and the point for grouping, so a parse that
    /// followed the current culture could read "0.5" as 5.
    /// </summary>
    [Fact]
    public void A_line_places_its_instance_turned_z_then_x_then_y_whatever_the_culture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.True(GrassManager.TryParseLine("1,2,3,0,90,0,1,1,1,1", out Matrix4x4 m, out int mesh, out _));
            Assert.Equal(1, mesh);
            Assert.Equal(new Vector3(1, 2, 3), m.Translation);
            // A quarter turn about y takes +x to -z and leaves +y alone. TransformNormal ignores
            // the translation, so rotation and scale are what these two checks see.
            AssertNear(new Vector3(0, 0, -1), Vector3.TransformNormal(Vector3.UnitX, m));
            AssertNear(new Vector3(0, 1, 0), Vector3.TransformNormal(Vector3.UnitY, m));

            // x 90 then y 90: +z turns down (-y) about x, and stays down about y
            Assert.True(GrassManager.TryParseLine(" 0.5 , 0 , 0 , 90 , 90 , 0 , 2 , 2 , 2 , 0 ", out m, out _, out _));
            Assert.Equal(0.5f, m.Translation.X);
            // The length 2 is the scale. Turning about y first would take +z to +x, where the x
            // turn leaves it, so this result tells the two orders apart.
            AssertNear(new Vector3(0, -2, 0), Vector3.TransformNormal(Vector3.UnitZ, m));
        }
        finally
        {
            // The culture outlives the test method on its thread, so it is put back even when an
            // assertion throws.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Each row pairs a line with a fragment of the message it must cause. Fields are counted from
    /// 1, an empty line splits into one empty field, and index 2 is out of range because the test's
    /// manager has two meshes.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "1,2,3,0,0,0,1,1,1", "has 9 fields" },
        { "1,2,x,0,0,0,1,1,1,0", "field 3" },
        { "1,2,NaN,0,0,0,1,1,1,0", "field 3" },
        { "1,2,3,0,0,0,1,1,1,0.5", "not a whole number" },
        { "1,2,3,0,0,0,1,1,1,2", "mesh index 2" },
        { "1,2,3,0,0,0,1,1,1,-1", "mesh index -1" },
        { "", "has 1 fields" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_stops_the_build_logged_and_the_batches_made_before_it_stay(string bad, string reason)
    {
        GrassManager m = Manager(2);
        m.maxOneTimeInstanceCount = 4;
        // Nine good lines at a batch size of 4 fill two batches and leave one instance waiting.
        // The bad line ends the build there, so that ninth instance is dropped and the three lines
        // of mesh 1 add nothing.
        Data("Grass/bad", [.. Lines(9, _ => 0), bad, .. Lines(3, _ => 1)]);

        m.SetClusterEnabled(1, true, "Grass/bad");

        string error = Assert.Single(_f.Errors);
        Assert.StartsWith("GrassManager LoadClusterSetting Grass/bad Error:\n", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal([(0, 4), (0, 4)], Batches(m, 1));
    }

    [Fact]
    public void Damaged_grass_lines_never_throw_and_build_no_more_than_they_hold()
    {
        string[] good = [.. Lines(40, i => i % 2)];
        const string alphabet = "0123456789,.-+eE NaN∞x\t";
        // The fixed seed makes a failing round come back on the next run.
        var random = new Random(20261228);
        for (int round = 0; round < 300; round++)
        {
            GrassManager m = Manager(2);
            string[] lines = [.. good];
            // One to five edits per round, each cutting a line short, inserting a character or
            // replacing one. The same line may be hit more than once.
            for (int k = random.Next(1, 6); k > 0; k--)
            {
                int line = random.Next(lines.Length);
                char[] text = lines[line].ToCharArray();
                int at = random.Next(text.Length);
                lines[line] = random.Next(3) switch
                {
                    0 => new string(text[..at]),
                    1 => lines[line].Insert(at, alphabet[random.Next(alphabet.Length)].ToString()),
                    _ => lines[line].Remove(at, 1).Insert(at, alphabet[random.Next(alphabet.Length)].ToString()),
                };
            }

            // Keeps the messages of earlier rounds out of the error limit checked at the end of
            // this one.
            _f.Log.Clear();
            Data("Grass/damaged", lines);
            m.SetClusterEnabled(round, true, "Grass/damaged");

            Assert.True(m.IsClusterLoaded(round));
            List<Matrix4x4[]> batches = m.clusterMapInfo[round];
            // A line yields at most one instance, and a bad line near the start may leave none,
            // hence the range from zero to the line count.
            Assert.InRange(batches.Sum(b => b.Length), 0, lines.Length);
            Assert.All(batches, b => Assert.All(b, matrix => Assert.True(float.IsFinite(matrix.M41) && float.IsFinite(matrix.M42) && float.IsFinite(matrix.M43))));
            Assert.True(_f.Errors.Count() <= 1);
        }
    }

    [Fact]
    public void Grass_data_with_no_lines_or_too_many_is_said_and_bounded()
    {
        GrassManager m = Manager(1);
        Data("Grass/none", []);
        // Ten lines past the limit, so the build has to stop at MaxClusterInstances while lines
        // remain.
        Data("Grass/huge", Enumerable.Repeat("0,0,0,0,0,0,1,1,1,0", GrassManager.MaxClusterInstances + 10));

        m.SetClusterEnabled(0, true, "Grass/none");
        m.SetClusterEnabled(1, true, "Grass/huge");

        Assert.True(m.IsClusterLoaded(0));
        Assert.Empty(m.clusterMapInfo[0]);
        Assert.Equal(GrassManager.MaxClusterInstances, m.clusterMapInfo[1].Sum(b => b.Length));
        Assert.All(m.clusterMapInfo[1], b => Assert.True(b.Length <= 256));
        // One warning for the empty data and one for the cut-off data; neither counts as an error.
        Assert.Equal(2, _f.Log.Count(l => l.Kind == LogKind.Warning && l.Message.Contains("GrassManager LoadClusterSetting", StringComparison.Ordinal)));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Loading_follows_the_enabled_flag_the_device_and_the_two_clears()
    {
        GrassManager m = Manager(1);
        Data("Grass/a", Lines(10, _ => 0));

        // disabling a cluster never loaded only records the flag
        m.SetClusterEnabled(5, false, "Grass/a");
        Assert.Equal((false, false), (m.IsClusterLoaded(5), m.activeClusterMap[5]));
        Assert.Empty(_requests);

        // a failed load leaves it not loaded and enabled; enabling again asks again
        m.SetClusterEnabled(5, true, "Grass/missing");
        m.SetClusterEnabled(5, true, "Grass/missing");
        Assert.Equal(["Grass/missing", "Grass/missing"], _requests);
        Assert.Equal((false, true), (m.IsClusterLoaded(5), m.activeClusterMap[5]));

        m.SetClusterEnabled(5, true, "Grass/a");
        m.SetClusterEnabled(5, true, "Grass/a");
        // Two requests failed before, and the first enable with Grass/a made the third. The second
        // enable found the cluster loaded and asked for nothing.
        Assert.Equal(3, _requests.Count);
        m.ClearClusterMapInfo(5);
        // Clearing one cluster empties its list but keeps its entry, so it still counts as loaded.
        // Clearing all of them drops the entries, and the next enable asks again. The enabled flag
        // survives both.
        Assert.True(m.IsClusterLoaded(5));
        Assert.Empty(m.clusterMapInfo[5]);
        m.ClearAllClusterMapInfo();
        Assert.False(m.IsClusterLoaded(5));
        Assert.True(m.activeClusterMap[5]);
        m.SetClusterEnabled(5, true, "Grass/a");
        Assert.Equal(4, _requests.Count);

        // without instancing a cluster counts as loaded, holds nothing and asks for nothing
        _f.Engine.SystemInfo.SupportsInstancing = false;
        m.SetClusterEnabled(6, true, "Grass/a");
        Assert.True(m.IsClusterLoaded(6));
        Assert.Empty(m.clusterMapInfo[6]);
        Assert.Equal(4, _requests.Count);
    }

    [Fact]
    public void Each_batch_of_an_enabled_cluster_is_one_instanced_draw_on_the_grass_layer_without_shadows()
    {
        GrassManager m = Manager(2);
        Data("Grass/near", Lines(600, i => i % 2));
        Data("Grass/off", Lines(50, _ => 0));
        m.SetClusterEnabled(0, true, "Grass/near");
        m.SetClusterEnabled(1, true, "Grass/off");
        // The cluster was loaded with 50 instances and would add a fifth draw; its flag alone
        // keeps it out.
        m.SetClusterEnabled(1, false, null);
        var eye = new GameObject("eye");
        eye.Transform.Position = new Vector3(30, 20, -40);
        eye.Transform.LookAt(new Vector3(30, 0, 3));
        Camera camera = eye.AddComponent<Camera>();

        Frame();

        // Two meshes with 300 instances each give 256 + 44 twice, which makes four batches.
        Assert.Equal(4, m.LastDrawCount);
        DrawList list = camera.DrawList;
        // Sorted, because the order inside the camera's list is not what is tested.
        int[] counts = [.. Enumerable.Range(0, list.Count).Select(i => list[i].InstanceCount).Order()];
        Assert.Equal([44, 44, 256, 256], counts);

        // a camera that leaves out the grass layer draws none of it, and a missing mesh skips its batches
        camera.CullingMask = ~(1 << 24);
        m.listMesh[1] = null;
        Frame();
        Assert.Equal(0, list.Count);
        // LastDrawCount counts what the manager submits, not what a camera accepts: the two
        // batches of mesh 0 are still counted although the list is empty.
        Assert.Equal(2, m.LastDrawCount);

        // a material that does not instance draws each blade on its own
        camera.CullingMask = -1;
        m.listMaterial[0]!.EnableInstancing = false;
        Frame();
        // Mesh 1 is still missing, so these are the 300 blades of mesh 0, each an ordinary draw
        // with an instance count of 0.
        Assert.Equal(300, list.Count);
        Assert.Equal(0, list[0].InstanceCount);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_copy_shares_the_batches_and_copies_no_more_materials_than_there_are()
    {
        GrassManager source = Manager(2);
        // A third mesh without a material makes the two lists differ in length, so copying
        // materials by the mesh count would run past the end.
        source.listMesh.Add(PrimitiveMeshes.Quad());
        Data("Grass/a", Lines(20, i => i % 2));
        source.SetClusterEnabled(2, true, "Grass/a");
        GrassManager copy = new GameObject("Copy").AddComponent<GrassManager>();

        copy.CopyGrassInfo(source);

        Assert.Equal(2, copy.listMaterial.Count);
        // Materials are cloned, while the mesh list and the batch lists are the same objects in
        // both managers, so a change to those lists shows in both.
        Assert.NotSame(source.listMaterial[0], copy.listMaterial[0]);
        Assert.Same(source.listMesh, copy.listMesh);
        Assert.Same(source.clusterMapInfo[2], copy.clusterMapInfo[2]);
        // Ten instances per mesh fill no batch, so the leftovers come out in mesh order and the
        // second batch belongs to mesh 1.
        Assert.Equal(1, copy.matrixPathIndexMap[copy.clusterMapInfo[2][1]]);
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.GetMaterial(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.SetMaterial(-1, null));
    }

    /// <summary>
    /// The engine steps first and the render follows, so the draw list read afterwards belongs to
    /// the state just set up.
    /// </summary>
    private void Frame()
    {
        _f.Frame();
        _f.Engine.Rendering.RenderFrame(_device);
    }

    /// <summary>
    /// The tolerance absorbs the rounding of turning degrees into a float matrix.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
