/*
 * Checks what a camera's DrawList holds after a render and in what order. The tests stage
 * renderers, queued meshes or an IDrawSource in a RenderFixture, call Render, and read the list,
 * which is filled afresh by each render. The sources at the end of the class have their Collect
 * called during Render and add draws that belong to no renderer. Such draws are recognised by
 * material or property sheet, the others mostly by renderer name. Sorting, culling, instancing,
 * shader replacement and the refusal of bad mesh data are covered in turn.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;

namespace Vorn.Engine.Tests.Rendering;

public class DrawListTests
{
    [Fact]
    public void Opaque_draws_go_front_to_back_and_transparent_back_to_front_after_them()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        Material opaque = f.Opaque();
        Material glass = f.Transparent();
        // Seen from z = -10 the walls are 15 and 10 away and the panes 5 and 13. The near pane is
        // closest of all and still comes last, because transparent draws follow the opaque ones.
        // Objects are added out of order so that insertion order cannot pass for sorting.
        f.MakeRenderer(new Vector3(0, 0, 5), opaque, name: "far wall");
        f.MakeRenderer(new Vector3(0, 0, -5), glass, name: "near glass");
        f.MakeRenderer(new Vector3(0, 0, 0), opaque, name: "near wall");
        f.MakeRenderer(new Vector3(0, 0, 3), glass, name: "far glass");

        f.Render();

        Assert.Equal(["near wall", "far wall", "far glass", "near glass"], RenderFixture.Order(camera));
        // The opaque draws fill the front of the list, so this count is also the index of the
        // first transparent one.
        Assert.Equal(2, camera.DrawList.OpaqueCount);
    }

    /// <summary>
    /// Third case traced: b and c share queue 3000 and go by sorting order, c with 0 before b with
    /// 4; a has the lowest order, -9, but its queue of 3100 keeps it last.
    /// </summary>
    public static TheoryData<string, int[], int[], string[]> QueueCases => new()
    {
        // queue per object, sorting order per object, expected order
        { "queue before distance", [3000, 2000, 2450], [0, 0, 0], ["b", "c", "a"] },
        { "sorting order inside a transparent queue", [3000, 3000, 3000], [5, -2, 0], ["b", "c", "a"] },
        { "sorting order does not reorder queues", [3100, 3000, 3000], [-9, 4, 0], ["c", "b", "a"] },
        { "an overlay queue is last", [4000, 1000, 2000], [0, 0, 0], ["b", "c", "a"] },
    };

    [Theory]
    [MemberData(nameof(QueueCases))]
    public void Queues_then_sorting_orders_decide_the_order(string name, int[] queues, int[] orders, string[] expected)
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        string[] names = ["a", "b", "c"];
        for (int i = 0; i < names.Length; i++)
        {
            Material m = f.Transparent(names[i]);
            // Overrides the queue the transparent material came with, so a case can place it
            // anywhere, even among the opaque queues.
            m.RenderQueue = queues[i];
            MeshRenderer r = f.MakeRenderer(new Vector3(i - 1, 0, 0), m, name: names[i]);
            r.SortingOrder = orders[i];
        }

        f.Render();

        Assert.True(expected.SequenceEqual(RenderFixture.Order(camera)), name + ": " + string.Join(",", RenderFixture.Order(camera)));
    }

    /// <summary>
    /// Second case traced: every sorting order is 0, so queue decides; back at 3005 comes first,
    /// then fx and front tie at 3006 and the renderer goes below the widget. In the opaque case
    /// solid comes first in spite of its order 9 against -5, since sorting orders act only among
    /// the transparent draws there.
    /// </summary>
    public static TheoryData<string, (string Name, int Queue, int Order, bool Widget)[], string> UICases => new()
    {
        // a UI camera's list: sorting order first, then queue; at equal both the renderer goes under the widget
        { "queues inside one sorting order", [("w1", 3000, 0, true), ("w2", 3001, 0, true), ("fx", 3001, 0, false), ("w3", 3002, 0, true)],
            "w1,fx,w2,w3" },
        { "an effect one above its widget", [("back", 3005, 0, true), ("front", 3006, 0, true), ("fx", 3006, 0, false)], "back,fx,front" },
        { "an effect one below its widget", [("back", 3004, 0, true), ("front", 3005, 0, true), ("fx", 3004, 0, false)], "fx,back,front" },
        { "a higher sorting order beats a higher queue", [("top", 3000, 10, true), ("low", 3050, 0, true), ("fx", 3000, 11, false)],
            "low,top,fx" },
        { "a negative sorting order goes under every panel", [("w", 3000, 0, true), ("fx", 4000, -1, false)], "fx,w" },
        { "opaque draws stay first", [("w", 3000, -5, true), ("solid", 2000, 9, false)], "solid,w" },
        { "draws alike keep their order", [("a", 3000, 0, true), ("b", 3000, 0, true), ("c", 3000, 0, true)], "a,b,c" },
    };

    [Theory]
    [MemberData(nameof(UICases))]
    public void A_UI_camera_orders_renderers_and_widget_draws_by_sorting_order_then_queue(string name,
        (string Name, int Queue, int Order, bool Widget)[] draws, string expected)
    {
        using RenderFixture f = new();
        f.World.Pipeline = RenderPipelineAsset.CreateDefault();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "ui");
        // This index, not the camera's name, selects the ordering under test: the world camera
        // test below uses the same kind of pipeline, leaves the index alone and gets queues first.
        CameraPipelineData.Of(camera).RendererIndex = 1;
        var widgets = new NamedSource(f.Cube);
        f.World.AddDrawSource(widgets);
        // Widget draws have no renderer to name them, so each draw gets a material of its own and
        // is found again through it.
        var names = new Dictionary<Material, string>();
        // renderers stand far apart in depth: distance must not matter
        float z = -4;
        foreach ((string n, int queue, int order, bool widget) in draws)
        {
            // The kind of material has to match the queue: up to the limit it is opaque, above it
            // transparent.
            Material m = queue <= DrawList.OpaqueQueueLimit ? f.Opaque(n) : f.Transparent(n);
            m.RenderQueue = queue;
            names[m] = n;
            if (widget)
            {
                widgets.Draws.Add((m, order));
            }
            else
            {
                // The first renderer lands at z = -1 and each further one 3 deeper, while widget
                // draws are submitted at the origin.
                f.MakeRenderer(new Vector3(0, 0, z += 3), m, name: n).SortingOrder = order;
            }
        }

        f.Render();

        DrawList list = camera.DrawList;
        string actual = string.Join(",", Enumerable.Range(0, list.Count).Select(i => names[list[i].Material]));
        Assert.True(expected == actual, name + ": " + actual);
    }

    /// <summary>
    /// Both panes stand at the same spot, so distance cannot decide. The one with sorting order 10
    /// is drawn first because its queue is below 3050; under the UI ordering the result would be
    /// the reverse.
    /// </summary>
    [Fact]
    public void A_world_camera_keeps_queues_before_sorting_orders()
    {
        using RenderFixture f = new();
        f.World.Pipeline = RenderPipelineAsset.CreateDefault();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "world");
        Material high = f.Transparent("high queue");
        high.RenderQueue = 3050;
        Material top = f.Transparent("top order");
        f.MakeRenderer(Vector3.Zero, high, name: "high queue");
        f.MakeRenderer(Vector3.Zero, top, name: "top order").SortingOrder = 10;

        f.Render();

        Assert.Equal(["top order", "high queue"], RenderFixture.Order(camera));
    }

    [Fact]
    public void Draws_with_equal_keys_keep_the_order_they_were_added_in()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        // Mesh, material, matrix, queue and sorting order are the same for all forty, so an
        // unstable sort would be free to shuffle them. Each carries its own PropertySheet, which
        // serves as its identity in the comparison.
        var source = new OrderedSource(f.Cube, f.Transparent("pane"), 40);
        f.World.AddDrawSource(source);

        f.Render();

        // forty draws at one spot with one material: the merge keeps them as the source added them
        Assert.Equal(40, camera.DrawList.Count);
        Assert.Equal(source.Values, Enumerable.Range(0, 40).Select(i => camera.DrawList[i].Properties!).ToArray());
    }

    [Fact]
    public void Opaque_draws_change_material_once_per_material_whatever_their_distances()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -20), Vector3.Zero);
        Material[] materials = [f.Opaque("m0"), f.Opaque("m1"), f.Opaque("m2")];
        for (int i = 0; i < 30; i++)
        {
            // Materials alternate with i while depth jumps about (z = 0, 7, 3, 10 for the first
            // four), so sorting by distance alone would switch material again and again.
            f.MakeRenderer(new Vector3((i % 7) - 3, 0, (i * 7) % 11), materials[i % 3], name: "o" + i);
        }

        f.Render();

        DrawList list = camera.DrawList;
        Assert.Equal(30, list.Count);
        // Three materials in three unbroken runs; the first draw counts as a change too.
        Assert.Equal(3, list.CountStateChanges());
        for (int i = 1; i < list.Count; i++)
        {
            // Distance may drop back where one material's run ends and the next begins, so only
            // neighbours of the same material are compared.
            if (ReferenceEquals(list[i].Material, list[i - 1].Material))
            {
                Assert.True(list[i].Distance >= list[i - 1].Distance, "near first inside a material");
            }
        }
    }

    /// <summary>
    /// A slot draws the sub-mesh of its own index, capped at the last one: with two sub-meshes,
    /// slots 0, 1, 2 and 3 draw 0, 1, 1 and 1. This lets extra materials add passes over the last
    /// part.
    /// </summary>
    [Fact]
    public void Material_slots_past_the_last_sub_mesh_draw_the_last_one_again()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var mesh = new Mesh("two parts");
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0)]);
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        MeshRenderer r = f.MakeRenderer(Vector3.Zero, null, mesh);
        r.SharedMaterials = [f.Opaque("body"), f.Opaque("trim"), f.Opaque("outline"), f.Opaque("hair pass")];

        f.Render();

        DrawList list = camera.DrawList;
        // Sorted by material name, because the test is about the pairing of slot and sub-mesh and
        // not about draw order.
        var bySlot = Enumerable.Range(0, list.Count).Select(i => (list[i].Material.Name, list[i].SubMesh)).OrderBy(p => p.Name).ToArray();
        Assert.Equal([("body", 0), ("hair pass", 1), ("outline", 1), ("trim", 1)], bySlot);
    }

    /// <summary>
    /// The camera looks along +z from z = -10, so the object at -20 is behind it. The one called ui
    /// stands in full view and can only be dropped by its layer. Names are sorted before the first
    /// comparison, which leaves draw order out of this test.
    /// </summary>
    [Fact]
    public void Culling_uses_bounds_and_the_layer_mask_and_marks_what_was_seen()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        MeshRenderer seen = f.MakeRenderer(Vector3.Zero, f.Opaque(), name: "seen");
        MeshRenderer behind = f.MakeRenderer(new Vector3(0, 0, -20), f.Opaque(), name: "behind");
        MeshRenderer edge = f.MakeRenderer(new Vector3(6.2f, 0, 0), f.Opaque(), name: "edge");
        MeshRenderer ui = f.MakeRenderer(Vector3.Zero, f.Opaque(), name: "ui");
        ui.GameObject.Layer = 5;
        camera.CullingMask = ~(1 << 5);

        f.Render();

        // at 60 degrees and 4:3 the half width at z = 0 (10 away) is 10 tan 30 4/3 = 7.7, so the edge box is in
        Assert.Equal(["seen", "edge"], RenderFixture.Order(camera).Order().Reverse().ToArray());
        Assert.True(seen.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.False(ui.IsVisible);

        // The flag was true after the last frame, so the next render has to clear it even for a
        // renderer that no longer takes part.
        seen.GameObject.SetActive(false);
        f.Render();
        Assert.Equal(["edge"], RenderFixture.Order(camera));
        Assert.False(seen.IsVisible);
    }

    /// <summary>
    /// Renderers sharing mesh and material collapse into one draw only if the material has
    /// EnableInstancing and the renderer has no property block of its own. Five qualify here; the
    /// five plain ones and the tinted one remain separate draws.
    /// </summary>
    [Fact]
    public void Draws_of_one_mesh_and_an_instancing_material_become_one_instanced_draw()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        Material instanced = f.Opaque("instanced");
        instanced.EnableInstancing = true;
        Material plain = f.Opaque("plain");
        for (int i = 0; i < 5; i++)
        {
            f.MakeRenderer(new Vector3(i - 2, 1, i), instanced, name: "i" + i);
            f.MakeRenderer(new Vector3(i - 2, -1, i), plain, name: "p" + i);
        }

        MeshRenderer tinted = f.MakeRenderer(new Vector3(0, 2, 0), instanced, name: "tinted");
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Vorn.Engine.Mathematics.Color.Red);
        // The tinted renderer has the same mesh and material as the five others; the block alone
        // keeps it out of the merged draw.
        tinted.SetPropertyBlock(block);

        f.Render();

        DrawList list = camera.DrawList;
        var items = Enumerable.Range(0, list.Count).Select(i => list[i]).ToArray();
        // An InstanceCount of 0 marks an ordinary draw, so a count above 0 picks out merged ones.
        DrawItem merged = Assert.Single(items, d => d.InstanceCount > 0);
        Assert.Equal(5, merged.InstanceCount);
        Assert.Equal(5, list.InstanceMatrices.Length);
        // The last instanced renderer, i = 4, stands at (4 - 2, 1, 4); finding it shows that the
        // matrices hold each object's own place.
        Assert.Contains(new Vector3(2, 1, 4), list.InstanceMatrices.ToArray().Select(m => m.Translation));
        Assert.Equal(5, items.Count(d => d.Material == plain));
        Assert.Single(items, d => d.Renderer?.Name == "tinted" && d.InstanceCount == 0);
        // The merged draw needs the shader variant that reads per-instance matrices, so the
        // keyword must be among its defines, and here it is the only one.
        Assert.Equal([RenderWorld.InstancingKeyword], f.World.GetVariant(merged).Defines);
    }

    [Fact]
    public void Interleaved_renderers_of_instancing_materials_make_a_draw_per_material_with_instances_in_the_order_added()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        Material[] materials = [f.Opaque("a"), f.Opaque("b"), f.Opaque("c")];
        Material glass = f.Transparent("glass");
        glass.EnableInstancing = true;
        foreach (Material m in materials)
        {
            m.EnableInstancing = true;
        }

        for (int i = 0; i < 12; i++)
        {
            // x encodes the index: (i - 6) / 2 here, turned back into i by x * 2 + 6 below. Depth
            // falls as i grows, so near-first instances would read 9, 6, 3, 0 for the first
            // material instead of the expected 0, 3, 6, 9.
            f.MakeRenderer(new Vector3((i - 6) * 0.5f, 0, 12 - i), materials[i % 3], name: "r" + i);
        }

        // transparent draws keep their back-to-front order: another glass between two of one material splits them
        Material tint = f.Transparent("tint");
        tint.EnableInstancing = true;
        f.MakeRenderer(new Vector3(0, 0, 5), glass, name: "far glass");
        f.MakeRenderer(new Vector3(0, 0, 0), glass, name: "near glass");
        f.MakeRenderer(new Vector3(0, 0, 3), tint, name: "tint between");

        f.Render();

        DrawList list = camera.DrawList;
        Matrix4x4[] matrices = list.InstanceMatrices.ToArray();
        for (int m = 0; m < materials.Length; m++)
        {
            DrawItem item = Assert.Single(Enumerable.Range(0, list.Count).Select(i => list[i]), d => d.Material == materials[m]);
            Assert.Equal(4, item.InstanceCount);
            // Merged draws share one matrix array; each owns the slice of InstanceCount entries
            // beginning at InstanceStart.
            float[] xs = [.. matrices.Skip(item.InstanceStart).Take(item.InstanceCount).Select(t => (t.Translation.X * 2) + 6)];
            Assert.Equal([m, m + 3, m + 6, m + 9], xs);
        }

        // Twelve opaque renderers have become three draws, so the transparent ones begin at index
        // 3. The panes at z = 5, 3 and 0 stay three draws: joining the two glass ones would put
        // the tint on the wrong side of one of them.
        Assert.Equal(3, list.OpaqueCount);
        Assert.Equal(["far glass", "tint between", "near glass"], RenderFixture.Order(camera)[3..]);
    }

    [Fact]
    public void A_replacement_shader_draws_the_objects_whose_tag_it_matches()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        f.MakeRenderer(Vector3.Zero, f.Opaque(), name: "opaque");
        f.MakeRenderer(new Vector3(1, 0, 0), f.Transparent(), name: "glass");
        var silhouette = new ShaderPass("silhouette", "v", "f", RenderStateDesc.Default);
        // Its only sub-shader is tagged RenderType = Opaque. With that tag name given to the
        // camera, an object is drawn only if its own shader has the same value, which leaves out
        // the glass.
        var replacement = new Shader("r", "Test/Replacement", [], [], [new ShaderSubShader(100, new Dictionary<string, string> { ["RenderType"] = "Opaque" }, [silhouette])]);

        camera.SetReplacementShader(replacement, "RenderType");
        f.Render();
        DrawItem only = Assert.Single(Enumerable.Range(0, camera.DrawList.Count).Select(i => camera.DrawList[i]));
        // The draw still belongs to its renderer; only the shader and pass are exchanged.
        Assert.Equal(("opaque", replacement, silhouette), (only.Renderer!.Name, only.Shader, only.Pass));

        camera.SetReplacementShader(replacement, "");
        f.Render();
        Assert.Equal(2, camera.DrawList.Count);
        // After the reset the next render goes back to the materials' own shaders, which shows
        // that the replacement did not alter the materials.
        camera.ResetReplacementShader();
        f.Render();
        Assert.Contains(f.World.Builtins.Unlit, Enumerable.Range(0, camera.DrawList.Count).Select(i => camera.DrawList[i].Shader));
    }

    [Fact]
    public void Draw_sources_and_queued_meshes_join_the_cameras_they_are_for()
    {
        using RenderFixture f = new();
        Camera world = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "world");
        Camera ui = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "ui");
        ui.Depth = 1;
        var panel = new PanelSource(f.Cube, f.World.UIMaterial);
        f.World.AddDrawSource(panel);
        // Tied to one camera, so it is missing from ui's list; the instanced call below names no
        // camera and reaches both. Its two matrices appear as two separate grass draws.
        f.World.DrawMesh(f.Cube, Matrix4x4.Identity, f.Opaque("queued"), 0, camera: world);
        f.World.DrawMeshInstanced(f.Cube, 0, f.Opaque("grass"), [Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(-1, 0, 0)]);

        f.Render();

        Assert.Equal(["Default-UI", "grass", "grass", "queued"], Names(world).Order().ToArray());
        Assert.Equal(["Default-UI", "grass", "grass"], Names(ui).Order().ToArray());
        // The source is asked once per camera in a frame, world first and then ui, whose Depth was
        // raised to 1.
        Assert.Equal([world, ui], panel.Asked);
        DrawItem first = ui.DrawList[0];
        // Queue 3 is the value the source passed to AddMesh, and being so low it puts the panel at
        // the head of the list.
        Assert.Equal((3, f.World.UIMaterial), (first.Queue, first.Material));
        Assert.NotNull(first.Properties);

        // queued meshes last one frame
        f.Render();
        Assert.Equal(["Default-UI"], Names(world));
        // Unlike queued meshes, a source contributes to every frame until it is removed.
        f.World.RemoveDrawSource(panel);
        f.Render();
        Assert.Empty(Names(world));
    }

    [Fact]
    public void A_mesh_whose_indices_leave_its_vertices_is_refused_and_not_drawn()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var mesh = new Mesh("broken");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitY, Vector3.UnitX]);
        // Three vertices allow indices 0 to 2. One bad index refuses the whole array, so the index
        // buffer stays empty and no part of the triangle is kept.
        mesh.SetTriangles([0, 1, 3], 0);
        Assert.Contains(f.Errors, e => e.Contains("'broken'", StringComparison.Ordinal) && e.Contains("index 3", StringComparison.Ordinal));
        Assert.Empty(mesh.IndexBuffer.ToArray());

        mesh.SetTriangles([0, 1, 2], 0);
        // The rule holds from the other side as well: the stored indices reach 2, so cutting the
        // vertices down to one is refused and the three remain.
        mesh.SetVertices([Vector3.Zero]);
        Assert.Contains(f.Errors, e => e.Contains("fewer than the indices reference", StringComparison.Ordinal));
        Assert.Equal(3, mesh.VertexCount);

        // a descriptor that reaches past the vertices is refused too
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3) { BaseVertex = 1 });
        Assert.Contains(f.Errors, e => e.Contains("references vertex 3 of 3", StringComparison.Ordinal));
        // Refused calls leave the last accepted data in place, so the mesh still draws as the
        // valid triangle.
        f.MakeRenderer(Vector3.Zero, f.Opaque(), mesh, "tri");
        f.Render();
        Assert.Equal(["tri"], RenderFixture.Order(camera));
    }

    /// <summary>
    /// Goes by material name, since queued meshes and source draws have no renderer whose name
    /// could be listed.
    /// </summary>
    private static string[] Names(Camera camera) =>
        Enumerable.Range(0, camera.DrawList.Count).Select(i => camera.DrawList[i].Material.Name).ToArray();

    /// <summary>
    /// Stands in for widgets: submits its mesh once per entry, in list order, with the material's
    /// queue and the entry's sorting order. Draws is read when Collect runs, so it must be filled
    /// before Render.
    /// </summary>
    private sealed class NamedSource(Mesh mesh) : IDrawSource
    {
        public List<(Material Material, int Order)> Draws { get; } = new();

        public void Collect(Camera camera, DrawList list)
        {
            foreach ((Material m, int order) in Draws)
            {
                list.AddMesh(mesh, 0, m, Matrix4x4.Identity, null, m.RenderQueue, order);
            }
        }
    }

    private sealed class OrderedSource : IDrawSource
    {
        private readonly Mesh _mesh;
        private readonly Material _material;

        public OrderedSource(Mesh mesh, Material material, int count)
        {
            _mesh = mesh;
            _material = material;
            Values = Enumerable.Range(0, count).Select(_ => new PropertySheet()).ToArray();
        }

        public PropertySheet[] Values { get; }

        public void Collect(Camera camera, DrawList list)
        {
            // No queue or sorting order is passed, so the draws differ in nothing but their sheet.
            foreach (PropertySheet v in Values)
            {
                list.AddMesh(_mesh, 0, _material, Matrix4x4.Identity, v);
            }
        }
    }

    /// <summary>
    /// Logs each camera that asks it, which lets a test check both who was asked and in what order.
    /// The panel is submitted under an explicit queue instead of its material's, with a fresh sheet
    /// for each call, so cameras do not share property values.
    /// </summary>
    private sealed class PanelSource(Mesh mesh, Material material) : IDrawSource
    {
        public List<Camera> Asked { get; } = new();

        public void Collect(Camera camera, DrawList list)
        {
            Asked.Add(camera);
            var values = new PropertySheet();
            values.SetVector(ShaderIds.PropertyToID("_ClipRect"), new Vector4(-1, -1, 1, 1));
            list.AddMesh(mesh, 0, material, Matrix4x4.Identity, values, queue: 3);
        }
    }
}
