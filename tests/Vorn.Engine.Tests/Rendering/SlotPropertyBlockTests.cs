/*
 * Covers property blocks set on a renderer as a whole and on single material slots. One test
 * renders frames and reads the camera's draw list to see which values reached which draw; the
 * other reads the blocks back without rendering. Both use a mesh of two sub-meshes.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

public sealed class SlotPropertyBlockTests
{
    private static readonly int s_glow = ShaderIds.PropertyToID("_Glow");
    private static readonly int s_tint = ShaderIds.PropertyToID("_Tint");

    /// <summary>Two triangles, one per sub-mesh.</summary>
    private static Mesh TwoParts()
    {
        var mesh = new Mesh("two parts");
        mesh.SetVertices([new(-1, 0, 0), new(0, 1, 0), new(0, 0, 0), new(0, 0, 0), new(1, 1, 0), new(1, 0, 0)]);
        // The count is raised before the triangles are assigned, so that index 1 names an existing
        // sub-mesh.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([3, 4, 5], 1);
        return mesh;
    }

    private static MaterialPropertyBlock Block(int id, float value)
    {
        var block = new MaterialPropertyBlock();
        block.SetFloat(id, value);
        return block;
    }

    /// <summary>(material, sub-mesh, glow or NaN, tint or NaN) of every draw, by material name.</summary>
    private static (string, int, float, float)[] Draws(Camera camera)
    {
        DrawList list = camera.DrawList;
        var draws = new List<(string, int, float, float)>();
        for (int i = 0; i < list.Count; i++)
        {
            DrawItem item = list[i];
            // NaN stands both for a draw without properties and for one whose properties lack this
            // id. The tuple comparison in the tests still works, because float.Equals treats NaN
            // as equal to NaN.
            float glow = item.Properties is { } p && p.TryGetFloat(s_glow, out float g) ? g : float.NaN;
            float tint = item.Properties is { } q && q.TryGetFloat(s_tint, out float t) ? t : float.NaN;
            draws.Add((item.Material.Name, item.SubMesh, glow, tint));
        }

        // Sorting by name frees the tests from the order of drawing; the a, b, c prefixes make the
        // result follow the slots.
        return [.. draws.OrderBy(d => d.Item1, StringComparer.Ordinal)];
    }

    [Fact]
    public void A_slot_block_reaches_only_the_draws_of_its_slot_over_the_renderers_values()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        MeshRenderer r = f.MakeRenderer(Vector3.Zero, null, TwoParts());
        // There are three materials for two sub-meshes, so the extra slot draws the last sub-mesh
        // again, which is why "c extra" is expected with index 1.
        r.SharedMaterials = [f.Opaque("a skin"), f.Opaque("b eye"), f.Opaque("c extra")];
        r.SetPropertyBlock(Block(s_tint, 0.5f));
        r.SetPropertyBlock(Block(s_glow, 2f), 1);
        r.SetPropertyBlock(Block(s_glow, 3f), 2);

        f.Render();
        Assert.Equal([("a skin", 0, float.NaN, 0.5f), ("b eye", 1, 2f, 0.5f), ("c extra", 1, 3f, 0.5f)], Draws(camera));

        // the renderer's value and a slot's value change between frames; an empty block takes a slot's away
        r.SetPropertyBlock(Block(s_tint, 0.25f));
        r.SetPropertyBlock(Block(s_glow, 4f), 1);
        r.SetPropertyBlock(new MaterialPropertyBlock(), 2);
        f.Render();
        Assert.Equal([("a skin", 0, float.NaN, 0.25f), ("b eye", 1, 4f, 0.25f), ("c extra", 1, float.NaN, 0.25f)], Draws(camera));

        // a slot's own values win over the renderer's for the same property
        r.SetPropertyBlock(Block(s_tint, 9f), 0);
        f.Render();
        // The first entry is "a skin" and Item4 its tint: 9 from the slot, not the renderer's
        // 0.25.
        Assert.Equal(9f, Draws(camera)[0].Item4);
    }

    [Fact]
    public void Slot_blocks_read_back_per_slot_and_refuse_slots_the_renderer_has_not()
    {
        using RenderFixture f = new();
        MeshRenderer r = f.MakeRenderer(Vector3.Zero, f.Opaque(), TwoParts());
        r.SharedMaterials = [f.Opaque("a"), f.Opaque("b")];
        r.SetPropertyBlock(Block(s_glow, 1.5f), 1);

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read, 1);
        Assert.True(read.Values.TryGetFloat(s_glow, out float glow) && glow == 1.5f);
        // The same block is reused, so finding it empty here shows that a read replaces what it
        // held.
        r.GetPropertyBlock(read, 0);
        Assert.True(read.IsEmpty);
        r.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
        // Without a slot, the query answers for the renderer's own block only, although slot 1 has
        // one.
        Assert.False(r.HasPropertyBlock());

        // Two materials make slots 0 and 1 valid. Writing outside them throws, while reading slot
        // 7 below just gives an empty block.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetPropertyBlock(Block(s_glow, 1f), 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetPropertyBlock(Block(s_glow, 1f), -1));
        r.GetPropertyBlock(read, 7);
        Assert.True(read.IsEmpty);
    }
}
