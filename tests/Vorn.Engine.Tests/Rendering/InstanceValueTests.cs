/*
 * Renders small scenes through a RenderFixture and reads back the camera's draw list to see how
 * draws were merged and which values each instance got. The shader built here reads _Offset,
 * _Scale and _Turn per instance but not _Color and _MainTex, and the tests rest on that split. An
 * instance takes six Vector4s in the order the shader declares its properties, so the expected
 * arrays, the offsets into InstanceValues and the shader must change together. Renderers and
 * source draws stand at x = 0, 1, 2 and so on, which lets a merged instance be traced back.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>Draws whose own values the shader reads per instance: which of them share an instanced draw, and the values each instance carries.</summary>
public class InstanceValueTests
{
    private static readonly int s_offset = ShaderIds.PropertyToID("_Offset");
    private static readonly int s_scale = ShaderIds.PropertyToID("_Scale");
    private static readonly int s_turn = ShaderIds.PropertyToID("_Turn");
    private static readonly int s_color = ShaderIds.PropertyToID("_Color");

    /// <summary>Per renderer: its material (0 or 1), its mesh (0 or 1) and what its own values set ("" for none).</summary>
    public static TheoryData<string, (int Material, int Mesh, string Sets)[], string[]> GroupCases => new()
    {
        { "own values that are all per-instance ones group", [(0, 0, "offset"), (0, 0, "scale turn"), (0, 0, "")], ["r0+r1+r2"] },
        { "a value read once per draw splits its draw off", [(0, 0, "offset"), (0, 0, "offset color"), (0, 0, "scale")], ["r0+r2", "r1"] },
        { "a float set for a vector property splits", [(0, 0, "offset"), (0, 0, "offset as float"), (0, 0, "")], ["r0+r2", "r1"] },
        { "a texture splits", [(0, 0, "texture"), (0, 0, "scale"), (0, 0, "scale")], ["r0", "r1+r2"] },
        { "different materials do not group", [(0, 0, "offset"), (1, 0, "offset"), (0, 0, "scale"), (1, 0, "")], ["r0+r2", "r1+r3"] },
        { "different meshes do not group", [(0, 0, "offset"), (0, 1, "offset"), (0, 1, "scale"), (0, 0, "")], ["r0+r3", "r1+r2"] },
    };

    /// <summary>
    /// Builds one renderer per tuple, renders, and compares the draws as sorted strings, so the
    /// order of draws in the list does not matter but the order of instances inside a draw does.
    /// </summary>
    [Theory]
    [MemberData(nameof(GroupCases))]
    public void Draws_group_when_their_own_values_are_read_per_instance(string name, (int Material, int Mesh, string Sets)[] renderers, string[] expected)
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        Shader shader = PerInstanceShader();
        Material[] materials = [new("a", shader) { EnableInstancing = true }, new("b", shader) { EnableInstancing = true }];
        Mesh[] meshes = [f.Cube, PrimitiveMeshes.Cube()];
        for (int i = 0; i < renderers.Length; i++)
        {
            (int material, int mesh, string sets) = renderers[i];
            // Position and name both carry i: Describe reads the x of a merged instance and the
            // name of a lone draw.
            MeshRenderer r = f.MakeRenderer(new Vector3(i, 0, 0), materials[material], meshes[mesh], "r" + i);
            if (sets.Length > 0)
            {
                r.SetPropertyBlock(Block(sets, i));
            }
        }

        f.Render();

        DrawList list = camera.DrawList;
        string[] draws = [.. Enumerable.Range(0, list.Count).Select(i => Describe(list, list[i])).Order()];
        Assert.True(expected.SequenceEqual(draws), name + ": " + string.Join(", ", draws));
    }

    /// <summary>
    /// Three renderers share one material but set different values, so each step of the fallback
    /// shows in some instance: own block, then material, then global, then shader default.
    /// </summary>
    [Fact]
    public void Each_instance_takes_its_own_values_then_the_materials_the_global_ones_and_the_defaults()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        Material material = new("a", PerInstanceShader()) { EnableInstancing = true };
        material.SetFloat("_Scale", 2f);
        // Rotation and translation together make the four rows differ, so swapped or transposed
        // rows would fail the comparison.
        Matrix4x4 globalTurn = Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(7, 0, 0);
        f.World.Globals.SetMatrix("_Turn", globalTurn);
        Matrix4x4 ownTurn = Matrix4x4.CreateTranslation(1, 2, 3);
        var first = new MaterialPropertyBlock();
        first.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        var second = new MaterialPropertyBlock();
        second.SetFloat("_Scale", 5f);
        second.SetMatrix("_Turn", ownTurn);
        f.MakeRenderer(new Vector3(0, 0, 0), material, name: "first").SetPropertyBlock(first);
        f.MakeRenderer(new Vector3(1, 0, 0), material, name: "second").SetPropertyBlock(second);
        f.MakeRenderer(new Vector3(2, 0, 0), material, name: "third");

        f.Render();

        DrawItem item = Assert.Single(Enumerable.Range(0, camera.DrawList.Count).Select(i => camera.DrawList[i]));
        Assert.Equal(3, item.InstanceCount);
        // The own values now live in InstanceValues; a block left on the draw would apply to the
        // draw as a whole.
        Assert.Null(item.Properties);
        // _Offset is set on neither the material nor the globals, so the second and third fall to
        // the shader's default (0.5, 0.5, 0.5, 1). _Turn is not on the material either, so the
        // first and third take the global matrix.
        Vector4[] expected =
        [
            .. Instance(new Vector4(1, 2, 3, 4), 2f, globalTurn),
            .. Instance(new Vector4(0.5f, 0.5f, 0.5f, 1f), 5f, ownTurn),
            .. Instance(new Vector4(0.5f, 0.5f, 0.5f, 1f), 2f, globalTurn),
        ];
        Assert.Equal(expected, camera.DrawList.InstanceValues.Slice(item.InstanceValueStart, 18).ToArray());
        Assert.Equal([RenderWorld.InstancingKeyword], f.World.GetVariant(item).Defines);

        // the device is handed the same matrices and values
        int drawn = Enumerable.Range(0, f.Device.Drawn.Count).Single(i => f.Device.Drawn[i].InstanceCount == 3);
        Assert.Equal(expected, f.Device.InstanceValuesOf(drawn).ToArray());
        Assert.Equal([0f, 1f, 2f], f.Device.InstanceMatricesOf(drawn).ToArray().Select(m => m.Translation.X));
    }

    [Fact]
    public void Draws_a_source_adds_with_per_instance_values_merge_with_their_values()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        Material material = new("a", PerInstanceShader()) { EnableInstancing = true };
        var source = new Source(f.Cube, material);
        f.World.AddDrawSource(source);

        f.Render();

        DrawItem item = Assert.Single(Enumerable.Range(0, camera.DrawList.Count).Select(i => camera.DrawList[i]));
        Assert.Equal(3, item.InstanceCount);
        // _Scale is the second of an instance's six vectors and keeps its float in X, so the three
        // are at start + 1, start + 7 and start + 13.
        float[] scales = [.. Enumerable.Range(0, 3).Select(k => camera.DrawList.InstanceValues[item.InstanceValueStart + (k * 6) + 1].X)];
        Assert.Equal([0f, 1f, 2f], scales);
    }

    [Fact]
    public void A_shader_record_marks_properties_read_per_instance_and_refuses_a_texture_so()
    {
        const string record = """
            { "keywords": ["INSTANCING_ON"], "passes": [ { "vertex": "v", "fragment": "f" } ],
              "properties": [ { "name": "_Offset", "type": "vector", "instanced": true }, { "name": "_Scale", "type": "float", "instanced": true },
                              { "name": "_Turn", "type": "matrix", "instanced": true }, { "name": "_Color", "type": "color" } ] }
            """;
        ShaderInstanceLayout decoded = Assert.IsType<ShaderInstanceLayout>(Decode(record).InstanceLayout);
        // One vector each for _Offset and _Scale and four for the matrix: 1 + 1 + 4 = 6; _Color
        // adds nothing.
        Assert.Equal(6, decoded.Stride);
        // The quoted lower-case "color" occurs once, as the type of _Color, so the replacement
        // turns that one property into a per-instance texture and leaves the rest of the record
        // valid.
        var refused = Assert.Throws<BundleFormatException>(() => Decode(record.Replace("\"color\"", "\"texture\", \"instanced\": true", StringComparison.Ordinal)));
        Assert.Contains("_Color: a texture cannot vary per instance", refused.Message, StringComparison.Ordinal);

        Shader shader = PerInstanceShader();
        ShaderInstanceLayout layout = Assert.IsType<ShaderInstanceLayout>(shader.InstanceLayout);
        Assert.Equal(6, layout.Stride);
        Assert.Equal([0, 1, 2, -1], new[] { s_offset, s_scale, s_turn, s_color }.Select(layout.SlotOf));

        // without the instancing keyword nothing is read per instance
        Shader plain = new("plain", "plain", 2000, shader.Properties, [], [new ShaderPass("p", "v", "f", RenderStateDesc.Default)]);
        // The properties keep their per-instance marks here; the empty keyword list is what takes
        // the layout away.
        Assert.Null(plain.InstanceLayout);
    }

    private static Shader Decode(string json)
    {
        using System.Text.Json.JsonDocument doc = System.Text.Json.JsonDocument.Parse(json);
        // The document is disposed on return, so the decoder must have read all it needs from the
        // root element by then.
        return RenderAssetDecoder.DecodeShader("record", doc.RootElement);
    }

    /// <summary>
    /// Expected values of one instance, in the shader's property order: a float fills X and leaves
    /// the rest zero, and a matrix takes four vectors, from M11..M14 down to M41..M44.
    /// </summary>
    private static Vector4[] Instance(Vector4 offset, float scale, Matrix4x4 turn) =>
    [
        offset, new Vector4(scale, 0, 0, 0),
        new Vector4(turn.M11, turn.M12, turn.M13, turn.M14), new Vector4(turn.M21, turn.M22, turn.M23, turn.M24),
        new Vector4(turn.M31, turn.M32, turn.M33, turn.M34), new Vector4(turn.M41, turn.M42, turn.M43, turn.M44),
    ];

    /// <summary>
    /// The order of the first three properties sets their slots, and the keyword in the list is
    /// needed for the shader to have an instance layout.
    /// </summary>
    private static Shader PerInstanceShader()
    {
        ShaderProperty[] properties =
        [
            new("_Offset", ShaderPropertyType.Vector, new Vector4(0.5f, 0.5f, 0.5f, 1f), perInstance: true),
            new("_Scale", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0), perInstance: true),
            new("_Turn", ShaderPropertyType.Matrix, Vector4.Zero, perInstance: true),
            new("_Color", ShaderPropertyType.Color, Vector4.One),
            new("_MainTex", ShaderPropertyType.Texture, Vector4.Zero),
        ];
        return new Shader("per-instance", "Test/PerInstance", 2000, properties, [RenderWorld.InstancingKeyword],
            [new ShaderPass("Forward", "void main() {}", "void main() {}", RenderStateDesc.Default)]);
    }

    /// <summary>
    /// Turns a case string into a block, one word at a time; words without a case, such as "as" and
    /// "float", are skipped. Offset, scale and turn use i so that renderers differ.
    /// </summary>
    private static MaterialPropertyBlock Block(string sets, int i)
    {
        var block = new MaterialPropertyBlock();
        foreach (string set in sets.Split(' '))
        {
            switch (set)
            {
                case "offset":
                    block.SetVector("_Offset", new Vector4(i, 0, 0, 1));
                    break;
                case "scale":
                    block.SetFloat("_Scale", i);
                    break;
                case "turn":
                    block.SetMatrix("_Turn", Matrix4x4.CreateRotationZ(i));
                    break;
                case "color":
                    block.SetColor("_Color", Vorn.Engine.Mathematics.Color.Red);
                    break;
                case "texture":
                    // Even a null texture counts as an own value, which is enough to keep the draw
                    // from merging.
                    block.SetTexture("_MainTex", null);
                    break;
            }
        }

        // By now the word "offset" has set _Offset as a vector; the float is set after it, so its
        // type disagrees with the declared Vector.
        if (sets.EndsWith("as float", StringComparison.Ordinal))
        {
            block.SetFloat("_Offset", 1f);
        }

        return block;
    }

    /// <summary>A draw as the renderers it stands for: "r0+r2" for an instanced one (by their x), "r1" for one of its own.</summary>
    private static string Describe(DrawList list, in DrawItem item)
    {
        // A count of 0 marks a draw that was not merged.
        if (item.InstanceCount == 0)
        {
            return item.Renderer?.Name ?? "?";
        }

        return string.Join("+", list.InstanceMatrices.Slice(item.InstanceStart, item.InstanceCount).ToArray().Select(m => "r" + (int)MathF.Round(m.Translation.X)));
    }

    private sealed class Source(Mesh mesh, Material material) : IDrawSource
    {
        /// <summary>
        /// One sheet per draw, made once, with _Scale equal to the draw's index and so to its x in
        /// Collect; a value that ended up on another instance would show.
        /// </summary>
        private readonly PropertySheet[] _values = [.. Enumerable.Range(0, 3).Select(i =>
        {
            var sheet = new PropertySheet();
            sheet.SetFloat(s_scale, i);
            return sheet;
        })];

        public void Collect(Camera camera, DrawList list)
        {
            for (int i = 0; i < _values.Length; i++)
            {
                list.AddMesh(mesh, 0, material, Matrix4x4.CreateTranslation(i, 0, 0), _values[i]);
            }
        }
    }
}
