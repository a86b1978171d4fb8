/*
 * Tests LodMeshManager, which chooses a detail level for each listed part from the camera distance
 * and a shared triangle budget, then puts that level's mesh on the part's target. Level 0 is the
 * finest; the minimum level set by distance is the finest one the budget may choose. Manager and
 * Part build parts whose meshes come through a recording loader, while SkinnedPart and Settled
 * start from loaded sources to test changes made between passes. The first frame runs the
 * manager's start, and RefreshLod then makes one more pass.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;
using static Vorn.Render.LodMeshManager;

namespace Vorn.Tests.Render;

public sealed class LodMeshManagerTests : IDisposable
{
    private readonly EffectsFixture _f = new();
    /// <summary>
    /// Resource paths in the order they were loaded, failed ones included, which is how the queue
    /// tests see what each step did.
    /// </summary>
    private readonly List<string> _loads = [];

    public void Dispose() => _f.Dispose();

    private LodMeshManager Manager(params LodList[] parts)
    {
        var root = new GameObject("Rock");
        // Inactive until the parts and the loader are in place, so the component never wakes half
        // set up.
        root.SetActive(false);
        LodMeshManager m = root.AddComponent<LodMeshManager>();
        m.LodLists = [.. parts];
        // Large enough to keep the budget out of play; tests about the budget lower it before the
        // first frame.
        m.maxTriangles = 1_000_000;
        m.LoadResource = (parent, path) =>
        {
            _loads.Add(path);
            // A path containing "missing" plays the load that finds nothing.
            if (path.Contains("missing", StringComparison.Ordinal))
            {
                return null;
            }

            // Object and mesh are named after the path, so the name of the target's mesh tells
            // which level is shown.
            var go = new GameObject(path);
            go.Transform.SetParent(parent.Transform, false);
            go.AddComponent<MeshFilter>().SharedMesh = new Mesh(path);
            return go;
        };
        root.SetActive(true);
        return m;
    }

    /// <summary>
    /// The i-th number is the triangle count of level i. The stored path
    /// "Assets/HotRes/Models/rock_lod0.prefab" reaches the loader as "Models/rock_lod0". The target
    /// filter starts without a mesh.
    /// </summary>
    private static LodList Part(string name, params int[] triangles)
    {
        var go = new GameObject(name);
        MeshFilter filter = go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        return new LodList
        {
            name = name,
            targetMeshFilter = filter,
            lodMeshInfos = [.. triangles.Select((t, i) => new lodMeshInfo { trangleNum = t, lodMeshFilterPath = $"Assets/HotRes/Models/{name}_lod{i}.prefab" })],
        };
    }

    /// <summary>A skinned part under <paramref name="parent"/> whose levels all have a loaded source, so a pass swaps nothing until a level moves.</summary>
    private static LodList SkinnedPart(string name, Transform? parent, params int[] triangles)
    {
        var body = new GameObject(name);
        if (parent is not null)
        {
            body.Transform.SetParent(parent, false);
        }

        var bone = new GameObject(name + " root");
        bone.Transform.SetParent(body.Transform, false);
        SkinnedMeshRenderer target = body.AddComponent<SkinnedMeshRenderer>();
        // Distance is measured to this bone, which sits at the origin as long as neither it nor
        // its parents are moved.
        target.RootBone = bone.Transform;
        var mesh = new Mesh(name);
        target.SharedMesh = mesh;
        SkinnedMeshRenderer source = new GameObject(name + " source").AddComponent<SkinnedMeshRenderer>();
        source.SharedMesh = mesh;
        return new LodList
        {
            name = name,
            targetMeshRenderer = target,
            targetRenderer = target,
            lodMeshInfos = [.. triangles.Select(t => new lodMeshInfo { trangleNum = t, lodMeshRenderer = source })],
        };
    }

    /// <summary>A manager that tells visibility by the targets' active flags, past its start and one more pass.</summary>
    private LodMeshManager Settled(int maxTriangles, Camera? camera, params LodList[] parts)
    {
        LodMeshManager m = Manager(parts);
        m.useActive = true;
        // The budget and the camera are set before the frame because the start already decides
        // levels by them.
        m.maxTriangles = maxTriangles;
        m.Camera = camera;
        _f.Frame();
        m.RefreshLod();
        return m;
    }

    /// <summary>
    /// The distance rule works on distance times field of view, so the product is divided by the
    /// field of view to get a position. With a field of view of 60, a product of 650 puts the
    /// camera about 10.8 units in front of the origin.
    /// </summary>
    private static Camera CameraAt(float distanceTimesFov)
    {
        var go = new GameObject("eye");
        Camera camera = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(0, 0, -distanceTimesFov / camera.FieldOfView);
        return camera;
    }

    /// <summary>
    /// The columns are the last level, the current level, the distance product and the new minimum,
    /// where -1 means no change. The gap between the thresholds stops flicker: from level 0 a
    /// product of 250 coarsens to 1, but on the way back 150 still keeps level 1 and 110 is needed
    /// for 0. A part with a single level never changes.
    /// </summary>
    public static TheoryData<int, int, float, int> Rules => new()
    {
        { 3, 0, 650f, 3 },
        { 2, 0, 450f, 2 },
        { 3, 0, 450f, 2 },
        { 3, 0, 250f, 1 },
        { 0, 0, 9999f, -1 },
        { 3, 1, 150f, -1 },
        { 3, 1, 110f, 0 },
        { 3, 2, 300f, 1 },
        { 3, 3, 500f, 2 },
        { 3, 3, 560f, -1 },
        { 3, 2, 350f, -1 },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Distance_rules_coarsen_and_refine_at_thresholds_that_differ(int last, int level, float d, int minLevel) =>
        Assert.Equal(minLevel, DistanceRule(last, level, d));

    [Theory]
    [InlineData(650f, 3, 3)]
    [InlineData(250f, 1, 1)]
    [InlineData(100f, 0, 0)]
    public void A_four_level_part_follows_the_camera_and_gets_its_levels_mesh(float d, int minLevel, int level)
    {
        LodList part = Part("rock", 400, 300, 200, 100);
        LodMeshManager m = Manager(part);
        m.Camera = CameraAt(d);
        _f.Frame();
        m.RefreshLod();
        // With the large budget nothing pushes past the minimum, so the current level equals it.
        // At a product of 100 both stay at 0.
        Assert.Equal((minLevel, level), (part.GetMinLevel(), part.currLevel));
        Assert.Equal($"Models/rock_lod{level}", part.targetMeshFilter!.SharedMesh!.Name);
    }

    [Fact]
    public void Over_the_budget_the_part_nearest_its_minimum_coarsens_first()
    {
        LodList a = Part("a", 20000, 8000);
        LodList b = Part("b", 20000, 8000);
        LodMeshManager m = Manager(a, b);
        // Both at level 0 make 40000. Coarsening one gives 28000, which fits, so the other keeps
        // its level; at equal distance from the minimum the first listed goes.
        m.maxTriangles = 30000;
        _f.Frame();
        Assert.Equal((1, 0), (a.currLevel, b.currLevel));
    }

    [Fact]
    public void The_refine_pick_starts_its_best_at_the_first_candidates_minimum_level()
    {
        LodList a = Part("a", 5000, 4000, 1000, 100);
        LodList b = Part("b", 2000, 1000, 100, 50);
        LodMeshManager m = Manager(a, b);
        a.currLevel = 3;
        a.SetMinLevel(2);
        b.currLevel = 2;
        // The start has 100 + 100 triangles. Refining a to level 2 makes 1100, which fits, and b's
        // next step would then make 2000. The budget has room for just one of the two steps, so
        // the result shows which part was picked.
        m.maxTriangles = 1150;
        _f.Frame();
        // by difference B (2) would go before A (1); as written, A is picked and B no longer fits
        Assert.Equal((2, 2), (a.currLevel, b.currLevel));
    }

    [Fact]
    public void Fixed_and_important_parts_count_but_the_budget_never_moves_them()
    {
        LodList fixedPart = Part("fixed", 9000, 5000, 3000);
        fixedPart.fixLevel = 2;
        LodList important = Part("important", 9000, 5000);
        important.isImportant = true;
        LodList free = Part("free", 9000, 5000, 1000);
        LodMeshManager m = Manager(fixedPart, important, free);
        // The fixed part takes 3000 and the important one 9000, which leaves 1000 for the free
        // part and forces it to level 2. The total of exactly 13000 is allowed.
        m.maxTriangles = 13000;
        _f.Frame();
        Assert.Equal((2, 0, 2), (fixedPart.currLevel, important.currLevel, free.currLevel));
        // The distance minimum still binds an important part, and it moves at once, without
        // another pass.
        important.SetMinLevel(1);
        Assert.Equal(1, important.currLevel);
    }

    [Fact]
    public void Nothing_happens_before_the_start()
    {
        LodList part = Part("rock", 400, 100);
        var root = new GameObject("Rock");
        LodMeshManager m = root.AddComponent<LodMeshManager>();
        m.LodLists = [part];
        m.maxTriangles = 100;
        // No frame has run, so the manager has not started. The part is over the budget, 400
        // against 100, and still must not be touched.
        m.RefreshLod();
        Assert.Equal(0, part.currLevel);
        Assert.Null(part.targetMeshFilter!.SharedMesh);
    }

    [Fact]
    public void Queued_loads_start_one_step_late_and_then_load_one_per_step()
    {
        LodList a = Part("a", 100, 50);
        LodList b = Part("b", 100, 50);
        LodList c = Part("c", 100, 50);
        // Created without parts, so that asyncLoad is set before there is anything to load.
        LodMeshManager m = Manager();
        m.asyncLoad = true;
        m.LodLists = [a, b, c];
        _f.Frame();
        // each empty target gets its coarsest level at once and the finest waits; the start's step loads
        // nothing, the same frame's own step the first
        Assert.Equal(["Models/a_lod1", "Models/b_lod1", "Models/c_lod1", "Models/a_lod0"], _loads);
        // Three finest levels were queued and one has been loaded, so two remain.
        Assert.Equal(2, m.asyncLoadInfos.Count);
        Assert.Equal("Models/b_lod1", b.targetMeshFilter!.SharedMesh!.Name);
        _loads.Clear();
        m.Tick();
        Assert.Equal(["Models/b_lod0"], _loads);
        m.Tick();
        // The queue is empty by now, so this step adds nothing to the loads.
        m.Tick();
        Assert.Equal(["Models/b_lod0", "Models/c_lod0"], _loads);
        Assert.Equal("Models/c_lod0", c.targetMeshFilter!.SharedMesh!.Name);
    }

    [Fact]
    public void A_missing_mesh_or_a_part_without_levels_is_said_once_and_the_rest_draws()
    {
        LodList broken = Part("broken", 100);
        broken.lodMeshInfos![0].lodMeshFilterPath = "Models/missing";
        // No triangle counts were given, so this part has an empty level array.
        LodList empty = Part("empty");
        LodList rock = Part("rock", 100);
        LodMeshManager m = Manager(broken, empty, rock);
        _f.Frame();
        m.RefreshLod();
        // Two more passes meet the same broken parts again; the checks below allow each message
        // once in all.
        m.RefreshLod();
        Assert.Null(broken.targetMeshFilter!.SharedMesh);
        Assert.Equal("Models/rock_lod0", rock.targetMeshFilter!.SharedMesh!.Name);
        Assert.Single(_f.Log, l => l.Message.Contains("has no mesh at Models/missing", StringComparison.Ordinal));
        Assert.Single(_f.Log, l => l.Message.Contains("empty", StringComparison.Ordinal) && l.Message.Contains("no levels", StringComparison.Ordinal));
    }

    /// <summary>
    /// Raising b's first level to 40000 makes 60000, and coarsening a brings it to 48000, hence (1,
    /// 0). If a is important it cannot move, so b drops to 8000 instead. In the last two rows a
    /// starts at level 1 and returns to 0, because 40000 fits the budget.
    /// </summary>
    public static TheoryData<string, int, int> RecordChanges => new()
    {
        // a and b start at level 0 with 20000 + 20000 of a 50000 budget
        { "a level's count", 1, 0 },
        { "a level put in a slot", 1, 0 },
        { "new levels", 1, 0 },
        { "a fixed level", 1, 0 },
        { "an important part", 0, 1 },
        { "the current level", 0, 0 },
        { "a lowered minimum level", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(RecordChanges))]
    public void A_record_changed_between_passes_is_seen_by_the_next_pass(string change, int levelA, int levelB)
    {
        LodList a = SkinnedPart("a", null, 20000, 8000);
        LodList b = SkinnedPart("b", null, 20000, 8000);
        LodMeshManager m = Settled(50000, null, a, b);
        Assert.Equal((0, 0), (a.currLevel, b.currLevel));

        // Uses the same renderer as the level it replaces, so the triangle count is the one thing
        // that differs.
        var heavy = new lodMeshInfo { trangleNum = 40000, lodMeshRenderer = b.lodMeshInfos![0].lodMeshRenderer };
        switch (change)
        {
            case "a level's count":
                // The count changes inside a record the manager has already seen. The next two
                // cases replace the record in its slot and then the whole array.
                b.lodMeshInfos[0].trangleNum = 40000;
                break;
            case "a level put in a slot":
                b.lodMeshInfos[0] = heavy;
                break;
            case "new levels":
                b.lodMeshInfos = [heavy, b.lodMeshInfos[1]];
                break;
            case "a fixed level":
                a.fixLevel = 1;
                break;
            case "an important part":
                a.isImportant = true;
                b.lodMeshInfos[0].trangleNum = 40000;
                break;
            case "the current level":
                // the budget refines it again
                a.currLevel = 1;
                break;
            case "a lowered minimum level":
                // Raising the minimum pushes a to level 1 at once; lowering it again merely
                // permits the finer level, which the next pass then takes.
                a.SetMinLevel(1);
                a.SetMinLevel(0);
                break;
        }

        m.RefreshLod();
        Assert.Equal((levelA, levelB), (a.currLevel, b.currLevel));
    }

    public static TheoryData<string> SceneChanges => ["the renderer destroyed", "the object destroyed", "the object switched off", "its parent switched off", "moved under an inactive object"];

    [Theory]
    [MemberData(nameof(SceneChanges))]
    public void A_part_whose_object_changed_between_passes_is_left_out_or_counted_again(string change)
    {
        var herd = new GameObject("herd");
        var pen = new GameObject("pen");
        // Inactive from the start, so moving an object under it switches the object off without
        // touching the object's own flag.
        pen.SetActive(false);
        LodList a = SkinnedPart("a", null, 20000, 8000);
        LodList b = SkinnedPart("b", herd.Transform, 20000, 8000);
        LodMeshManager m = Settled(30000, null, a, b);
        // Both parts need 40000 of a 30000 budget, so a coarsens and the total becomes 28000.
        Assert.Equal((1, 0), (a.currLevel, b.currLevel));

        GameObject body = b.targetMeshRenderer!.GameObject;
        // Each helper makes its change immediately and returns the action that undoes it, which
        // runs after the first check.
        Action back = change switch
        {
            "the renderer destroyed" => Destroyed(b.targetMeshRenderer),
            "the object destroyed" => Destroyed(body),
            "the object switched off" => Switched(body),
            "its parent switched off" => Switched(herd),
            _ => Moved(body.Transform, pen.Transform, herd.Transform),
        };

        // without b only a counts, and the budget refines it
        m.RefreshLod();
        // Alone, a needs 20000 at level 0, which fits into 30000.
        Assert.Equal(0, a.currLevel);
        back();
        m.RefreshLod();
        // A destroyed target cannot come back, so a keeps level 0. In the other cases b counts
        // again and a has to coarsen as before.
        Assert.Equal(change.Contains("destroyed", StringComparison.Ordinal) ? 0 : 1, a.currLevel);

        static Action Destroyed(Vorn.Engine.EngineObject o)
        {
            // Takes effect at once, where a delayed destroy would leave the object visible to the
            // next pass. Its undo does nothing.
            Vorn.Engine.EngineObject.DestroyImmediate(o);
            return () => { };
        }

        static Action Switched(GameObject go)
        {
            go.SetActive(false);
            return () => go.SetActive(true);
        }

        static Action Moved(Transform t, Transform to, Transform from)
        {
            t.SetParent(to, false);
            return () => t.SetParent(from, false);
        }
    }

    [Fact]
    public void A_root_bone_changed_between_passes_moves_the_point_the_distance_is_taken_to()
    {
        LodList part = SkinnedPart("rex", null, 400, 300, 200, 100);
        // A product of 60 lies below the first threshold, so the part begins at level 0.
        LodMeshManager m = Settled(1_000_000, CameraAt(60f), part);
        Assert.Equal(0, part.currLevel);

        var far = new GameObject("far");
        // The bone moves 12 units further away. With a field of view of 60 the product becomes 60
        // + 720 = 780, far enough for the coarsest level.
        far.Transform.Position = new Vector3(0, 0, 12);
        part.targetMeshRenderer!.RootBone = far.Transform;
        m.RefreshLod();
        Assert.Equal((3, 3), (part.GetMinLevel(), part.currLevel));

        // the bone's own movement is read every pass
        far.Transform.Position = Vector3.Zero;
        // The product is back at 60, and a single pass goes from level 3 straight to 0.
        m.RefreshLod();
        Assert.Equal((0, 0), (part.GetMinLevel(), part.currLevel));
    }

    [Fact]
    public void A_part_listed_twice_is_decided_as_one_part_counted_twice()
    {
        LodList a = SkinnedPart("a", null, 20000, 8000, 1000);
        LodList b = SkinnedPart("b", null, 20000, 8000, 1000);
        LodMeshManager m = Settled(50000, null, a, b);
        Assert.Equal((0, 0), (a.currLevel, b.currLevel));

        // 60000 over 30000: a, then b, then a again at its first slot, as the second slot moves with it
        m.LodLists.Add(a);
        m.maxTriangles = 30000;
        m.RefreshLod();
        // The result fits a running total that falls by one slot's saving per step: 60000, 48000
        // after a, 36000 after b, and 29000 after a again.
        Assert.Equal((2, 1), (a.currLevel, b.currLevel));
        m.LodLists.RemoveAt(2);
        m.RefreshLod();
        // Listed once again, a refines to level 0 for a total of 28000. Refining b as well would
        // make 40000, so it stays at 1.
        Assert.Equal((0, 1), (a.currLevel, b.currLevel));
    }

    [Fact]
    public void An_empty_level_slot_counts_nothing_and_puts_nothing_on_the_target()
    {
        LodList part = SkinnedPart("rex", null, 20000, 8000);
        Mesh shown = part.targetMeshRenderer!.SharedMesh!;
        part.lodMeshInfos![1] = null!;
        // The single part is over the budget with 20000 and moves to level 1, where the null slot
        // counts as zero triangles. The target keeps the mesh it had.
        Settled(10000, null, part);
        Assert.Equal(1, part.currLevel);
        Assert.Same(shown, part.targetMeshRenderer.SharedMesh);
    }

    /// <summary>
    /// The last case shows that the extension is removed wherever it occurs, not just at the end:
    /// "a.fbxlod.fbx" becomes "alod". The second shows that its case does not matter.
    /// </summary>
    [Theory]
    [InlineData("Assets/HotRes/Models/Rock.prefab", "Models/Rock")]
    [InlineData("Assets/HotRes/Models/Dino.FBX", "Models/Dino")]
    [InlineData("Models/a.fbxlod.fbx", "Models/alod")]
    public void Resource_paths_lose_the_stored_prefix_and_extensions(string stored, string path) =>
        Assert.Equal(path, ResourcePath(stored));

    /// <summary>
    /// Builds a stored record from key and value pairs. The keys must be distinct, or ToDictionary
    /// throws.
    /// </summary>
    private static SerializedValue Record(params (string Key, SerializedValue Value)[] fields) =>
        SerializedValue.FromRecord(fields.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal));

    private static SerializedValue Text(string s) => SerializedValue.FromString(s);

    [Fact]
    public void A_scene_sets_the_parts_up_and_parts_or_levels_past_the_bounds_are_left_out_and_said()
    {
        // Counts down from 100, so the first two levels have 100 and 99 triangles.
        SerializedValue Level(int i) => Record(("lodMeshFilterPath", Text($"Assets/HotRes/Prefabs/Rocks/rock_lod{i}.prefab")), ("trangleNum", SerializedValue.FromNumber(100 - i)));
        // One level more than may be stored, so exactly one has to be dropped.
        var many = Enumerable.Range(0, MaxStoredLevels + 1).Select(Level).ToList();
        var parts = new List<SerializedValue>
        {
            Record(("name", Text("near")), ("targetMeshFilterPath", Text("Rock Near")), ("fixLevel", SerializedValue.FromNumber(1)), ("lodMeshInfos", SerializedValue.FromList([Level(0), Level(1)]))),
            Record(("name", Text("far")), ("isImportant", SerializedValue.True), ("lodMeshInfos", SerializedValue.FromList(many))),
        };
        // Together with the two parts above, this exceeds the limit by two. The added records hold
        // just a name, which also tests the defaults.
        parts.AddRange(Enumerable.Repeat(Record(("name", Text("more"))), MaxStoredParts));
        var fields = new Dictionary<string, SerializedValue>(StringComparer.Ordinal)
        {
            ["useActive"] = SerializedValue.True,
            ["maxTriangles"] = SerializedValue.FromNumber(500),
            ["LodLists"] = SerializedValue.FromList(parts),
        };
        LodMeshManager m = new GameObject("Rocks").AddComponent<LodMeshManager>();

        m.ApplyFields(fields, new TemplateReferences());

        Assert.Equal((true, 500, MaxStoredParts), (m.useActive, m.maxTriangles, m.LodLists.Count));
        LodList near = m.LodLists[0];
        Assert.Equal(("near", "Rock Near", 1, false), (near.name, near.targetMeshFilterPath, near.fixLevel, near.isImportant));
        Assert.Equal(["Assets/HotRes/Prefabs/Rocks/rock_lod0.prefab", "Assets/HotRes/Prefabs/Rocks/rock_lod1.prefab"], near.lodMeshInfos!.Select(l => l.lodMeshFilterPath));
        Assert.Equal([100, 99], near.lodMeshInfos!.Select(l => l.trangleNum));
        // The record for "far" has no fixLevel, which reads as -1, meaning the level is not fixed.
        Assert.Equal((-1, true, MaxStoredLevels), (m.LodLists[1].fixLevel, m.LodLists[1].isImportant, m.LodLists[1].lodMeshInfos!.Length));
        // A part stored without levels gets an empty array rather than null.
        Assert.Empty(m.LodLists[2].lodMeshInfos!);
        // One warning for the part list and one for the level list of "far".
        Assert.Equal(2, _f.Log.Count(l => l.Kind == Vorn.Engine.LogKind.Warning && l.Message.Contains("keeps the first", StringComparison.Ordinal)));
    }
}
