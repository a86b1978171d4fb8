/*
 * Covers the data that renderers draw from: mesh buffers and sub-meshes, material values and
 * ownership, texture memory, and the meshes that skinned and sprite renderers produce. Mesh input
 * that does not fit is reported in the fixture's Errors and the mesh keeps its earlier state, so
 * those tests look at both, whereas raw texture data of the wrong length throws. The last two
 * tests read their results from the draw list, so they must render a frame first.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Rendering;

public class MeshAndMaterialTests
{
    [Fact]
    public void Sub_meshes_are_ranges_of_one_index_buffer()
    {
        using RenderFixture f = new();
        var mesh = new Mesh("parts");
        mesh.SetVertices(Enumerable.Range(0, 6).Select(i => new Vector3(i, i % 2, 0)).ToArray());
        mesh.SubMeshCount = 3;
        mesh.SetTriangles([0, 1, 2], 0);
        // Filled before sub-mesh 1: setting that one afterwards puts its indices ahead of these
        // and has to move this range's start from 3 to 6.
        mesh.SetTriangles([3, 4, 5, 0, 2, 4], 2);
        mesh.SetTriangles([1, 2, 3], 1);

        Assert.Equal([0, 1, 2, 1, 2, 3, 3, 4, 5, 0, 2, 4], mesh.IndexBuffer.ToArray());
        Assert.Equal([(0, 3), (3, 3), (6, 6)], mesh.SubMeshes.Select(s => (s.IndexStart, s.IndexCount)).ToArray());
        Assert.Equal([3, 4, 5, 0, 2, 4], mesh.GetTriangles(2));
        // The vertex range follows from the indices used: 1, 2, 3 start at vertex 1 and span 3.
        Assert.Equal((1, 3), (mesh.GetSubMesh(1).FirstVertex, mesh.GetSubMesh(1).VertexCount));
        Assert.Equal(new Vector3(5, 1, 0), mesh.BoundsMax);

        // a descriptor over the whole buffer, as an appended whole-mesh sub-mesh needs
        mesh.SubMeshCount = 4;
        // This range overlaps the other three and adds no indices; a descriptor only points into
        // the buffer.
        mesh.SetSubMesh(3, new SubMeshDescriptor(0, 12));
        Assert.Equal(12, mesh.GetIndices(3).Length);
        mesh.SetSubMeshes(mesh.SubMeshes.Take(3).ToArray());
        Assert.Equal(3, mesh.SubMeshCount);

        // 10 + 5 = 15 passes the end at 12, so the call is refused and sub-mesh 0 keeps its start
        // of 0.
        mesh.SetSubMesh(0, new SubMeshDescriptor(10, 5));
        Assert.Contains(f.Errors, e => e.Contains("leaves the 12 indices", StringComparison.Ordinal));
        Assert.Equal(0, mesh.GetSubMesh(0).IndexStart);
        Assert.DoesNotContain(f.Errors, e => !e.Contains("leaves", StringComparison.Ordinal));
    }

    [Fact]
    public void Vertex_data_of_the_wrong_length_is_refused()
    {
        using RenderFixture f = new();
        var mesh = new Mesh("m");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        mesh.Uv = [Vector2.Zero];
        mesh.SetNormals([Vector3.UnitZ]);
        mesh.SetUVs(3, [Vector3.One, Vector3.One, Vector3.One]);
        // One error each for the single UV and the single normal against three vertices; the three
        // UVs in channel 3 fit. The count has to be read before the next SetVertices, which is
        // refused too.
        Assert.Equal(2, f.Errors.Count());
        Assert.Null(mesh.Uv);
        Assert.Null(mesh.Normals);
        Assert.Equal(3, mesh.UvDimension(3));

        // rebuilding with another size needs a clear first
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX]);
        Assert.Equal(3, mesh.VertexCount);
        mesh.Clear();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX]);
        Assert.Equal(2, mesh.VertexCount);
        Mesh copy = mesh.Copy("copy");
        copy.SetVertices([Vector3.One, Vector3.One]);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
    }

    [Fact]
    public void A_material_reads_its_shader_defaults_until_set_and_copies_are_independent()
    {
        using RenderFixture f = new();
        var material = new Material(f.World.Builtins.Lit);
        Assert.Equal(Color.White, material.Color);
        Assert.Equal(2000, material.RenderQueue);
        material.Color = Color.Red;
        material.RenderQueue = 2100;
        material.EnableKeyword("GLOW");
        material.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));

        var copy = new Material(material);
        // Set after copying, so values shared between the two would turn the first material blue.
        copy.Color = Color.Blue;
        Assert.Equal(Color.Red, material.Color);
        Assert.Equal((2100, true, new Vector2(0.5f, 0)), (copy.RenderQueue, copy.IsKeywordEnabled("GLOW"), copy.GetTextureOffset("_MainTex")));

        // taking another material's values keeps the own shader and queue
        var pass = new Material(f.World.Builtins.UnlitTransparent);
        pass.CopyPropertiesFromMaterial(copy);
        // The copied colour and keyword arrive, but 3000 is the transparent material's own queue,
        // not the 2100 of the source.
        Assert.Equal((Color.Blue, true, 3000), (pass.Color, pass.IsKeywordEnabled("GLOW"), pass.RenderQueue));
        Assert.Same(f.World.Builtins.UnlitTransparent, pass.Shader);
    }

    [Fact]
    public void Renderer_materials_become_own_copies_on_first_access_and_go_with_the_renderer()
    {
        using RenderFixture f = new();
        Material shared = f.Opaque("Stone");
        MeshRenderer a = f.MakeRenderer(Vector3.Zero, shared);
        MeshRenderer b = f.MakeRenderer(Vector3.Zero, shared);

        // Reading Material makes the copy and keeps it on this renderer, while SharedMaterial
        // hands out the common one; read the latter where no copy is wanted.
        Material own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal("Stone (Instance)", own.Name);
        Assert.Same(own, a.Material);
        Assert.Same(shared, b.SharedMaterial);

        // The renderer owns the copy it made, so destroying its object destroys that copy but not
        // the material others share.
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void Texture_pixels_count_from_the_bottom_left_and_round_trip_raw_data()
    {
        var t = new Texture2D(2, 2, TextureFormat.ARGB32, mipChain: false);
        // A pixel's byte offset in Pixels is ((height - 1 - y) * width + x) * 4, so (0, 0) gives 8
        // and (1, 1) gives 4.
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 1, Color.Blue);
        // stored top row first: the bottom-left pixel is the third of four, the top-right the second
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, t.Pixels[8..12]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, t.Pixels[4..8]);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 0));

        byte[] raw = t.GetRawTextureData();
        // Raw data keeps the texture's own format and starts at the bottom row: alpha first, then
        // red, for the red pixel at (0, 0).
        Assert.Equal([255, 255, 0, 0], raw[0..4].Select(b => (int)b).ToArray());
        var back = new Texture2D(2, 2, TextureFormat.ARGB32, false);
        back.LoadRawTextureData(raw);
        Assert.Equal(t.Pixels, back.Pixels);
        Assert.Throws<ArgumentException>(() => back.LoadRawTextureData(new byte[3]));

        t.Wrap = TextureWrap.Repeat;
        // Repeat wraps by the size, also below zero: -1 and 3 both become 1 for a width and height
        // of 2.
        Assert.Equal(t.GetPixel32(1, 1), t.GetPixel32(-1, 3));
        t.Wrap = TextureWrap.Clamp;
        Assert.Equal(t.GetPixel32(1, 1), t.GetPixel32(9, 9));
        Color middle = t.GetPixelBilinear(0.5f, 0.5f);
        // The centre is equally far from all four pixels and just one has red, so 1 / 4 = 0.25.
        Assert.Equal(0.25f, middle.R, 3);
    }

    [Fact]
    public void A_skinned_mesh_follows_its_bones_and_its_draw_still_knows_where_the_object_stands()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var mesh = new Mesh("arm");
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0)]);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.BoneWeights = [new BoneWeight(0, 1f), new BoneWeight(1, 1f), new BoneWeight(0, 0.5f, 1, 0.5f)];
        // The second matrix undoes the elbow's rest position (0, 1, 0), so a bone left at rest
        // moves nothing.
        mesh.Bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];

        var root = new GameObject("root");
        var elbow = new GameObject("elbow");
        elbow.Transform.SetParent(root.Transform);
        elbow.Transform.LocalPosition = new Vector3(0, 1, 0);
        var go = new GameObject("skin");
        go.Transform.Position = new Vector3(0.5f, -0.25f, 1f);
        SkinnedMeshRenderer skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [root.Transform, elbow.Transform];
        skin.SharedMaterial = f.Opaque();

        // Raises the elbow by 1 over its rest: vertex 1 follows in full to y = 2, while vertex 2,
        // half on each bone, averages y = 1 and y = 2 to 1.5.
        elbow.Transform.LocalPosition = new Vector3(0, 2, 0);
        f.Render();

        Assert.True(skin.IsSkinned);
        Vector3[] bent = skin.SkinnedMesh!.Vertices;
        Assert.Equal(new Vector3(0, 0, 0), bent[0]);
        Assert.Equal(new Vector3(0, 2, 0), bent[1]);
        Assert.Equal(new Vector3(1, 1.5f, 0), bent[2]);
        Assert.Same(skin.SkinnedMesh, camera.DrawList[0].Mesh);
        Assert.Equal(new Vector3(0, 0, 0), mesh.Vertices[0]);
        // the skinned positions are in world space; shaders measuring from the feet read the origin
        Assert.Equal(Matrix4x4.Identity, camera.DrawList[0].ObjectToWorld);
        Assert.Equal(new Vector3(0.5f, -0.25f, 1f), camera.DrawList[0].Origin);
    }

    [Fact]
    public void A_sprite_draws_as_a_quad_sized_by_its_pixels_per_unit_with_its_texture()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var texture = new Texture2D(64, 32);
        var sprite = new Sprite("badge", texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 16f, Vector4.Zero);
        SpriteRenderer r = new GameObject("badge").AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = Color.Green;

        f.Render();

        DrawItem item = camera.DrawList[0];
        Assert.Same(f.World.SpriteMaterial, item.Material);
        // 32 pixels at 16 per unit make 2 units, centred by the pivot of (0.5, 0.5).
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 2, 0)), item.Mesh.Bounds);
        // The sprite covers the left half of the 64 pixel wide texture, so its top right corner
        // has u = 32 / 64 = 0.5.
        Assert.Equal(new Vector2(0.5f, 1f), item.Mesh.Uv![2]);
        Assert.Equal(Color.Green, item.Mesh.Colors![0]);
        // The texture travels as a value of the draw and the colour in the vertices, so neither
        // has to be set on the shared sprite material.
        Assert.True(item.Properties!.TryGetTexture(ShaderIds.PropertyToID("_MainTex"), out TextureSlot slot));
        Assert.Same(texture, slot.Texture);
    }
}
