/*
 * Exercises MeshOutline through its value property: non-zero flags swap a renderer's stencil
 * materials for marked instances and append outline materials, and zero puts the list back. The
 * constructor enters a resource scope that resolves the outline shader and creates the
 * SharedMaterialManager, whose records make the restore possible. Outlined then builds one object
 * per call, and the tests assign flags and read the renderer's list. Manager, outline pool and
 * baked meshes are shared between outlines, so some tests use two outlines, or a second holder of
 * one renderer.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.Resources;

namespace Vorn.Tests.Render;

public sealed class MeshOutlineTests : IDisposable
{
    private readonly EffectsFixture _f = new();
    private readonly ResourceContext.Scope _resources;
    private readonly Shader _outlineShader = MakeShader(MeshOutline.OutlineShaderName);
    private readonly Shader _stencilShader = MakeShader("Test/Stencil", "_MainTex", "_Cutoff", "_StencilReference", "_StencilOption");
    private readonly Shader _plainShader = MakeShader("Test/Plain", "_MainTex");

    public MeshOutlineTests()
    {
        // Only the outline shader resolves by name, and other names yield null. The remaining
        // shaders are handed straight to the materials that use them.
        var context = new ResourceContext
        {
            FindEngineShader = name => name == MeshOutline.OutlineShaderName ? _outlineShader : null,
        };
        _resources = context.Enter();
        // The manager has to exist before an outline is switched on; without one the materials
        // stay as they are.
        new GameObject("manager").AddComponent<SharedMaterialManager>();
    }

    public void Dispose()
    {
        // Scopes close in the reverse of the order they were opened, the fixture last.
        _resources.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The property list decides how a material is treated: a shader that declares no stencil
    /// inputs gives a material the outline leaves out. _MainTex becomes a texture, other names
    /// become floats with a zero default.
    /// </summary>
    private static Shader MakeShader(string name, params string[] properties) =>
        new(name, name, -1, [.. properties.Select(p => new ShaderProperty(p, p == "_MainTex" ? ShaderPropertyType.Texture : ShaderPropertyType.Float, Vector4.Zero))],
            [], [new ShaderPass("", "v", "f", RenderStateDesc.Default)]);

    private (MeshOutline Outline, MeshRenderer Renderer) Outlined(Mesh mesh, params Material[] materials)
    {
        var go = new GameObject("Dino");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        // MeshOutline goes on last, when the mesh and the materials are already in place.
        return (go.AddComponent<MeshOutline>(), renderer);
    }

    private Material Stencil(string name, int reference = 0)
    {
        var m = new Material(name, _stencilShader) { Name = name };
        m.SetInt("_StencilReference", reference);
        return m;
    }

    /// <summary>
    /// Checks order and content of the swapped list: instances keep their slots, and one outline
    /// material per stencil material follows. The mark adds 128 to the material's own reference, so
    /// 3 becomes 131 and 0 becomes 128, while plain, which has no such property, reads 0. The first
    /// outline material takes skin's texture, and skin's _Cutoff of 0.4 arrives as _AlphaClip.
    /// </summary>
    [Fact]
    public void Two_stencil_materials_get_marked_instances_followed_by_two_outline_materials()
    {
        var skinTexture = new Texture2D(2, 2) { Name = "skin" };
        Material skin = Stencil("skin", reference: 3);
        skin.SetTexture("_MainTex", skinTexture);
        skin.SetFloat("_Cutoff", 0.4f);
        Material eyes = Stencil("eyes");
        var plain = new Material("plain", _plainShader) { Name = "plain" };
        (MeshOutline outline, MeshRenderer renderer) = Outlined(PrimitiveMeshes.Cube(), skin, plain, eyes);

        outline.value = 1;

        Material?[] list = renderer.SharedMaterials;
        Assert.Equal(["skin (Instance)", "plain (Instance)", "eyes (Instance)", "OutlineFill", "OutlineFill"], list.Select(m => m!.Name));
        Assert.Equal([131, 0, 128], new[] { list[0]!, list[1]!, list[2]! }.Select(m => m.GetInt("_StencilReference")));
        Assert.Equal(2, list[0]!.GetInt("_StencilOption"));
        Assert.Same(skinTexture, list[3]!.GetTexture("_MainTex"));
        Assert.Equal(0.4f, list[3]!.GetFloat("_AlphaClip"));
        Assert.Same(_outlineShader, list[3]!.Shader);
        Assert.Equal(4, list[4]!.GetInt("_ZTestMode"));
        Assert.Equal(0, list[4]!.GetInt("_NormalFromUV"));
    }

    /// <summary>
    /// Columns are flags, _ZTestMode, _NormalFromUV. The bit worth 4 moves the depth test from 4 to
    /// 8, and the bit worth 2 turns the UV normals on: 5 = 4 + 1 gives (8, 0), 7 = 4 + 2 + 1 gives
    /// (8, 1).
    /// </summary>
    public static TheoryData<int, int, int> Flags => new()
    {
        { 1, 4, 0 },
        { 3, 4, 1 },
        { 5, 8, 0 },
        { 7, 8, 1 },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void The_flags_choose_the_depth_test_and_the_normals(int flags, int zTest, int normalFromUv)
    {
        (MeshOutline outline, MeshRenderer renderer) = Outlined(PrimitiveMeshes.Cube(), Stencil("skin"));
        outline.value = flags;
        Material fill = renderer.SharedMaterials[^1]!;
        Assert.Equal((zTest, normalFromUv), (fill.GetInt("_ZTestMode"), fill.GetInt("_NormalFromUV")));
    }

    [Fact]
    public void Switching_off_restores_the_materials_and_pools_the_outline_for_the_next_object()
    {
        Material skin = Stencil("skin");
        Mesh mesh = PrimitiveMeshes.Cube();
        (MeshOutline outline, MeshRenderer renderer) = Outlined(mesh, skin);
        // Flag 2 is included so that the smoothed normals are written into UV set 3 of the mesh.
        outline.value = 3;
        Material fill = renderer.SharedMaterials[^1]!;

        outline.value = 0;

        Assert.Equal([skin], renderer.SharedMaterials);
        // Switching off restores the materials but leaves the baked three-component UV set on the
        // mesh.
        Assert.Equal(3, mesh.UvDimension(3));
        (MeshOutline other, MeshRenderer otherRenderer) = Outlined(PrimitiveMeshes.Cube(), Stencil("scales"));
        other.value = 1;
        Assert.Same(fill, otherRenderer.SharedMaterials[^1]);
        other.value = 0;
        // A material returned to the pool can be reused until Run is called; after that the next
        // outline gets a new one. Calling Run before the first reuse above would break the
        // Assert.Same.
        MeshOutline.Run();
        other.value = 1;
        Assert.NotSame(fill, otherRenderer.SharedMaterials[^1]);
    }

    /// <summary>
    /// Going from 1 to 5 must not stack a second outline or take a second hold on the renderer. If
    /// it did, the single switch-off would leave an entry in materialsInfo or an extra material in
    /// the list.
    /// </summary>
    [Fact]
    public void Changing_the_flags_while_on_applies_once_and_one_switch_off_restores()
    {
        Material skin = Stencil("skin");
        (MeshOutline outline, MeshRenderer renderer) = Outlined(PrimitiveMeshes.Cube(), skin);
        outline.value = 1;
        outline.value = 5;
        Assert.Equal(["skin (Instance)", "OutlineFill"], renderer.SharedMaterials.Select(m => m!.Name));
        Assert.Equal(8, renderer.SharedMaterials[^1]!.GetInt("_ZTestMode"));

        outline.value = 0;

        Assert.Equal([skin], renderer.SharedMaterials);
        Assert.Empty(SharedMaterialManager.materialsInfo);
    }

    [Fact]
    public void The_same_value_does_nothing_and_a_disabled_outline_only_stores_it()
    {
        Material skin = Stencil("skin");
        (MeshOutline outline, MeshRenderer renderer) = Outlined(PrimitiveMeshes.Cube(), skin);
        // While disabled, the setter records 1 and leaves the renderer alone. Enabling does not
        // apply the stored flags, and assigning 1 again equals the stored value, so it returns
        // without effect; a different value is needed to trigger work.
        outline.Enabled = false;
        outline.value = 1;
        Assert.Equal(1, outline.value);
        Assert.Equal([skin], renderer.SharedMaterials);
        outline.Enabled = true;
        outline.value = 1;
        Assert.Equal([skin], renderer.SharedMaterials);
    }

    /// <summary>
    /// With no stencil material there is nothing to mark, so the very same material object stays on
    /// the renderer and no record is left behind.
    /// </summary>
    [Fact]
    public void Renderers_without_stencil_inputs_keep_their_materials_and_get_no_copies()
    {
        var plain = new Material("plain", _plainShader) { Name = "plain" };
        (MeshOutline outline, MeshRenderer renderer) = Outlined(PrimitiveMeshes.Cube(), plain);
        outline.value = 1;
        Assert.Same(plain, renderer.SharedMaterial);
        outline.value = 0;
        Assert.Same(plain, renderer.SharedMaterial);
        Assert.Empty(SharedMaterialManager.materialsInfo);
    }

    [Fact]
    public void A_fade_holding_the_same_renderer_keeps_its_materials_when_the_outline_goes()
    {
        Material skin = Stencil("skin");
        (MeshOutline outline, MeshRenderer renderer) = Outlined(PrimitiveMeshes.Cube(), skin);
        outline.value = 1;
        // Takes a second hold on the renderer's record, as a fade would, so the outline is no
        // longer its only user.
        SharedMaterialManager.Instance!.GetRecordSharedMaterial(renderer);
        Material faded = Stencil("faded");
        // Only slot 0 is replaced; the slice keeps the outline material. Switching off must then
        // remove just that entry, turning [faded, OutlineFill] into [faded] instead of restoring
        // skin over the fade.
        renderer.SharedMaterials = [faded, .. renderer.SharedMaterials[1..]];

        outline.value = 0;

        Assert.Equal([faded], renderer.SharedMaterials);
    }

    [Fact]
    public void Without_a_manager_the_outline_is_not_applied_and_says_so_once()
    {
        // Destroyed immediately, so the manager is already gone when the first value is assigned.
        EngineObject.DestroyImmediate(SharedMaterialManager.Instance!.GameObject);
        Material skin = Stencil("skin");
        (MeshOutline outline, MeshRenderer renderer) = Outlined(PrimitiveMeshes.Cube(), skin);
        outline.value = 1;
        outline.value = 5;
        outline.value = 0;
        Assert.Equal([skin], renderer.SharedMaterials);
        // Three assignments, one of them a switch-off, produce a single log entry.
        Assert.Single(_f.Log, l => l.Message.Contains("no SharedMaterialManager", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cube_gets_one_normal_per_corner_and_a_mesh_without_shared_positions_keeps_its_own()
    {
        Mesh cube = PrimitiveMeshes.Cube();
        List<Vector3> smooth = MeshOutline.SmoothNormals(cube);
        Vector3[] positions = cube.Vertices;
        for (int i = 0; i < positions.Length; i++)
        {
            // Each cube corner is shared by three faces, so its smoothed normal points along the
            // signs of its coordinates: a corner at positive x, positive y and negative z expects
            // (1, 1, -1) / √3, about (0.577, 0.577, -0.577). This relies on the cube being centred
            // on the origin.
            Vector3 expected = Vector3.Normalize(new Vector3(MathF.Sign(positions[i].X), MathF.Sign(positions[i].Y), MathF.Sign(positions[i].Z)));
            Assert.True(Vector3.Distance(expected, smooth[i]) < 1e-5f, $"vertex {i}: {smooth[i]}");
        }

        // No two quad vertices share a position, so there is nothing to average and the normals
        // come back unchanged.
        Mesh quad = PrimitiveMeshes.Quad();
        Assert.Equal(quad.Normals!, MeshOutline.SmoothNormals(quad));
    }

    [Fact]
    public void Opposite_normals_at_one_position_cancel_to_zero_and_minus_zero_meets_zero()
    {
        var mesh = new Mesh("fold");
        // Vertices 0 and 1 differ only in the sign of zero. Compared by bit pattern they would
        // land in separate groups and keep their own normals. Grouped, up plus down gives zero,
        // which must stay zero because normalizing it would yield NaN. Vertices 2 and 3 sum to (1,
        // 1, 0), normalized to about (0.707, 0.707, 0).
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(-0f, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 0)]);
        mesh.SetNormals([Vector3.UnitY, -Vector3.UnitY, Vector3.UnitY, Vector3.UnitX]);
        List<Vector3> smooth = MeshOutline.SmoothNormals(mesh);
        Assert.Equal(Vector3.Zero, smooth[0]);
        Assert.Equal(Vector3.Zero, smooth[1]);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 1, 0)), smooth[3]) < 1e-6f);
    }

    [Fact]
    public void Two_outlines_on_one_shared_mesh_bake_it_once()
    {
        Mesh mesh = PrimitiveMeshes.Cube();
        (MeshOutline first, _) = Outlined(mesh, Stencil("a"));
        (MeshOutline second, _) = Outlined(mesh, Stencil("b"));
        first.value = 3;
        // Overwrites the first bake with zeros as a tell-tale: a second bake would write real
        // normals over them, so zeros surviving the second outline prove the mesh was baked once.
        mesh.SetUVs(3, new Vector3[mesh.VertexCount]);
        second.value = 3;
        Assert.All(mesh.GetUvData(3)!, v => Assert.Equal(Vector4.Zero, v));
    }
}
