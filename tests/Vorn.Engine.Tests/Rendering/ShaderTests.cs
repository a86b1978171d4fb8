/*
 * Checks how shader JSON becomes a Shader and how a draw then picks its render state, sub-shader
 * and keyword variant. Decode feeds inline JSON to RenderAssetDecoder, and the state tests pass
 * the result through a Material to RenderState.Resolve, the step where bracketed property names
 * turn into values. The sub-shader and variant tests need a live render world, so they open a
 * RenderFixture and change its global limits and keywords as they go, which makes the order of
 * their steps matter. The uniform test builds a ShaderPass straight from source text instead.
 */
using System.Numerics;
using System.Text.Json;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

public class ShaderTests
{
    private const string Vert = "#version 330\n#include \"VornVertex.glsl\"\nvoid main() { gl_Position = VornObjectToClip(vertexPosition); }";
    private const string Frag = "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }";

    /// <summary>
    /// The parsed document is disposed on return, so the shader must not read from its JSON
    /// elements afterwards. The name passed here is what the refusal test looks for as "shader
    /// test" in the error message.
    /// </summary>
    private static Shader Decode(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        return RenderAssetDecoder.DecodeShader("test", doc.RootElement);
    }

    /// <summary>
    /// The blend, depth, cull, mask and stencil settings of this pass are bracketed property names,
    /// so they have no value until a material is resolved against them. _ZWrite is used by the pass
    /// but left out of the property list on purpose of the cases below: adding it would undo the
    /// undeclared-property case.
    /// </summary>
    private static Shader Faded() => Decode("""
        {
          "shaderName": "Test/Faded",
          "properties": [
            { "name": "_SrcBlend", "type": "float", "default": 1 },
            { "name": "_DstBlend", "type": "float", "default": 0 },
            { "name": "_ZTestMode", "type": "int", "default": 4 },
            { "name": "_Cull", "type": "float", "default": 2 },
            { "name": "_StencilReference", "type": "int", "default": 0 },
            { "name": "_StencilOption", "type": "int", "default": 8 },
            { "name": "_ColorMask", "type": "float", "default": 15 }
          ],
          "passes": [ { "vertex": "v", "fragment": "f", "blend": "[_SrcBlend] [_DstBlend]", "ztest": "[_ZTestMode]", "zwrite": "[_ZWrite]",
                        "cull": "[_Cull]", "colorMask": "[_ColorMask]",
                        "stencil": { "ref": "[_StencilReference]", "comp": "[_StencilOption]", "pass": "replace" } } ]
        }
        """);

    /// <summary>
    /// Each row holds a label, the floats to set on the material, a reader for the resolved state
    /// and the value it must give. Results are compared as boxed objects, so the types must match
    /// as well as the values. Rows that set nothing see the defaults of Faded. The 8-bit row keeps
    /// 300 &amp; 255 = 44.
    /// </summary>
    public static TheoryData<string, (string Name, float Value)[], Func<RenderState, object>, object> StateCases => new()
    {
        { "shader defaults", [], s => (s.BlendEnabled, s.ZTest, s.Cull, s.ZWrite), (false, CompareFunction.LessEqual, CullMode.Back, false) },
        { "5/10 blends by alpha", [("_SrcBlend", 5), ("_DstBlend", 10)], s => (s.BlendSrc, s.BlendDst, s.BlendEnabled), (BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, true) },
        { "1/0 is no blending", [("_SrcBlend", 1), ("_DstBlend", 0)], s => s.BlendEnabled, false },
        { "ZTest 8 is always", [("_ZTestMode", 8)], s => s.ZTest, CompareFunction.Always },
        { "ZTest 4 is less-or-equal", [("_ZTestMode", 4)], s => s.ZTest, CompareFunction.LessEqual },
        { "a property the shader does not declare reads 0", [], s => s.ZWrite, false },
        { "ZWrite set by the material", [("_ZWrite", 1)], s => s.ZWrite, true },
        { "cull 0 is off", [("_Cull", 0)], s => s.Cull, CullMode.Off },
        { "cull out of range keeps back", [("_Cull", 7)], s => s.Cull, CullMode.Back },
        { "stencil reference 128, not equal", [("_StencilReference", 128), ("_StencilOption", 6)], s => (s.StencilEnabled, s.StencilRef, s.StencilComp, s.StencilPass), (true, 128, CompareFunction.NotEqual, StencilOp.Replace) },
        { "stencil reference is kept to 8 bits", [("_StencilReference", 300)], s => s.StencilRef, 300 & 255 },
        { "colour mask 0 writes nothing", [("_ColorMask", 0)], s => s.ColorMask, ColorWriteMask.None },
    };

    [Theory]
    [MemberData(nameof(StateCases))]
    public void Render_state_settings_read_material_properties(string name, (string Name, float Value)[] values, Func<RenderState, object> read, object expected)
    {
        Shader shader = Faded();
        var material = new Material("m", shader);
        foreach ((string property, float value) in values)
        {
            material.SetFloat(property, value);
        }

        // The null means no per-draw values, so only the material and the shader defaults take
        // part. The label serves as the failure message, since a bare true/false check would not
        // say which row broke.
        Assert.True(Equals(expected, read(RenderState.Resolve(shader.Passes[0].State, material, null))), name);
    }

    [Fact]
    public void A_per_draw_value_wins_over_the_material_for_render_state()
    {
        Shader shader = Faded();
        var material = new Material("m", shader);
        material.SetFloat("_StencilReference", 1);
        var block = new MaterialPropertyBlock();
        // The same property is 1 on the material and 2 in the block, so the resolved reference
        // shows which source was read.
        block.SetFloat("_StencilReference", 2);
        Assert.Equal(2, RenderState.Resolve(shader.Passes[0].State, material, block.Values).StencilRef);
    }

    /// <summary>
    /// Pairs a broken setting with a piece of text the error must contain. One blend factor is
    /// refused by count, while the others are refused by the unknown word itself.
    /// </summary>
    public static TheoryData<string, string> BadPasses => new()
    {
        { "\"blend\": \"SrcAlpha\"", "two or four factors" },
        { "\"blend\": \"SrcAlpha Sideways\"", "Sideways" },
        { "\"ztest\": \"sometimes\"", "sometimes" },
        { "\"cull\": \"middle\"", "middle" },
        { "\"stencil\": { \"pass\": \"explode\" }", "explode" },
    };

    [Theory]
    [MemberData(nameof(BadPasses))]
    public void A_pass_with_an_unknown_setting_is_refused_naming_it(string setting, string named)
    {
        // The setting is spliced in after a vertex and a fragment entry, so the bad setting is the
        // only thing that differs between rows.
        var e = Assert.Throws<BundleFormatException>(() => Decode("{\"passes\": [ { \"vertex\": \"v\", \"fragment\": \"f\", " + setting + " } ] }"));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
        Assert.Contains("shader test", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Defaults come in several JSON forms: a number inside a string, an array of four, a texture
    /// name and a plain number. The range limits are read out of the type text, so "range(0,2)"
    /// gives (0, 2).
    /// </summary>
    [Fact]
    public void Properties_parse_with_their_defaults()
    {
        Shader shader = Decode("""
            { "properties": [
                { "name": "_Glow", "type": "range(0,2)", "default": "0.5" },
                { "name": "_Tint", "type": "color", "default": [1, 0.5, 0.25, 1] },
                { "name": "_Bump", "type": "texture", "default": "bump" },
                { "name": "_Count", "type": "int", "default": 3 } ],
              "passes": [] }
            """);
        Assert.Equal((ShaderPropertyType.Range, new Vector2(0, 2), 0.5f), (shader.Properties[0].Type, shader.Properties[0].Range, shader.Properties[0].DefaultValue.X));
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), shader.Properties[1].DefaultValue);
        Assert.Equal("bump", shader.Properties[2].DefaultTexture);

        // Nothing is set on this material, so the values it returns come from the shader's
        // defaults.
        var material = new Material("m", shader);
        Assert.Equal(0.5f, material.GetFloat("_Glow"));
        Assert.Equal(3, material.GetInt("_Count"));
        Assert.Equal(new Vorn.Engine.Mathematics.Color(1, 0.5f, 0.25f, 1), material.GetColor("_Tint"));
        Assert.True(material.HasProperty("_Tint"));
        Assert.False(material.HasProperty("_Other"));
        // An unknown property type is refused while decoding, even though this shader has no
        // passes.
        Assert.Throws<BundleFormatException>(() => Decode("{ \"properties\": [ { \"name\": \"x\", \"type\": \"quaternion\" } ] }"));
    }

    [Fact]
    public void Sub_shaders_follow_the_lod_limits_and_the_fallback()
    {
        using RenderFixture f = new();
        Shader shader = Decode("""
            { "shaderName": "Test/Tiers", "lod": 350, "fallback": "Vorn/Unlit", "tags": { "RenderType": "Opaque", "Queue": "Geometry+10" },
              "passes": [ { "name": "high" } ],
              "subshaders": [ { "lod": 250, "passes": [ { "name": "low" } ] } ] }
            """);
        // The tag "Geometry+10" resolves to 2010, a base of 2000 plus the offset.
        Assert.Equal(2010, shader.RenderQueue);

        // Selection takes the shader by reference and may swap it for the fallback, so drawn is
        // set back to the tested shader before each later call.
        Shader drawn = shader;
        Assert.Equal("high", f.World.SelectSubShader(ref drawn)!.Passes[0].Name);
        // A limit of 300 rules out the top tier at 350 but admits the sub-shader at 250.
        f.World.GlobalMaximumLod = 300;
        drawn = shader;
        Assert.Equal("low", f.World.SelectSubShader(ref drawn)!.Passes[0].Name);
        // A limit of 200 on the shader itself rules out 350 and 250 alike, so the choice moves on
        // to the fallback, and drawn then refers to the built-in shader.
        shader.MaximumLod = 200;
        drawn = shader;
        Assert.Equal("Unlit", f.World.SelectSubShader(ref drawn)!.Passes[0].Name);
        Assert.Same(f.World.Builtins.Unlit, drawn);
        // At 50 the fallback has nothing that fits either, and the result is null rather than some
        // last resort.
        f.World.GlobalMaximumLod = 50;
        drawn = shader;
        Assert.Null(f.World.SelectSubShader(ref drawn));
    }

    [Fact]
    public void Uniforms_are_read_from_both_stages_with_includes_arrays_and_comments()
    {
        // The sources cover the awkward forms: a uniform in both stages, a precision word before
        // the type, an array sharing its declaration with a plain name, and declarations inside
        // both kinds of comment. vorn_MatrixVP appears in neither text, so finding it proves that
        // the include was expanded.
        var pass = new ShaderPass("p",
            Vert + "\nuniform vec4 _Tint; // uniform float _Commented;\n/* uniform mat4 _Hidden; */",
            "#version 330\nuniform highp vec4 _Tint;\nuniform vec4 _Rows[4], _Extra;\nuniform sampler2D _MainTex;\nout vec4 c; void main(){c=_Tint;}",
            RenderStateDesc.Default);
        string[] names = pass.Uniforms.Select(u => u.Name).ToArray();
        Assert.Contains("vorn_MatrixVP", names);
        Assert.Equal(1, names.Count(n => n == "_Tint"));
        Assert.DoesNotContain("_Commented", names);
        Assert.DoesNotContain("_Hidden", names);
        Assert.Equal(4, pass.Uniforms.Single(u => u.Name == "_Rows").ArraySize);
        Assert.Contains("_Extra", names);
        Assert.True(pass.Uniforms.Single(u => u.Name == "_MainTex").IsSampler);
        // An include that cannot be found does not throw; it leaves an #error line in the expanded
        // text.
        Assert.Contains("#error unknown include Nope.glsl", ShaderLibrary.Expand("#include \"Nope.glsl\""), StringComparison.Ordinal);
    }

    [Fact]
    public void Keyword_variants_are_made_once_per_declared_set()
    {
        using RenderFixture f = new();
        var pass = new ShaderPass("p", Vert, Frag, RenderStateDesc.Default);
        // Only these three keywords may shape a variant. UNDECLARED on the material and
        // SOMETHING_ELSE among the globals are enabled below to show that they neither reach the
        // defines nor split the variants.
        var shader = new Shader("s", "Test/Keywords", -1, [], ["RED", "BLUE", RenderWorld.InstancingKeyword], [pass]);
        var a = new Material("a", shader);
        a.EnableKeyword("RED");
        a.EnableKeyword("UNDECLARED");
        var b = new Material("b", shader);
        b.EnableKeyword("RED");
        f.World.Globals.EnableKeyword("SOMETHING_ELSE");

        ShaderVariant va = Variant(f, a, shader);
        ShaderVariant vb = Variant(f, b, shader);
        Assert.Same(va, vb);
        Assert.Equal(["RED"], va.Defines);

        // the union with the global keywords, in declaration order whatever the order of enabling
        f.World.Globals.EnableKeyword("BLUE");
        ShaderVariant both = Variant(f, a, shader);
        b.ShaderKeywords = ["BLUE", "RED"];
        Assert.Same(both, Variant(f, b, shader));
        Assert.Equal(["RED", "BLUE"], both.Defines);

        // instancing follows the draw, not the material
        ShaderVariant instanced = Variant(f, a, shader, instances: 3);
        Assert.Equal(["RED", "BLUE", RenderWorld.InstancingKeyword], instanced.Defines);
        // With the keyword enabled on the material but no instance count on the draw, the earlier
        // non-instanced variant must come back.
        a.EnableKeyword(RenderWorld.InstancingKeyword);
        Assert.Same(both, Variant(f, a, shader));
        // The three are RED, RED with BLUE, and RED with BLUE and instancing; the other requests
        // were answered with one of these.
        Assert.Equal(3, pass.VariantCount);
    }

    /// <summary>
    /// Lightmap and shadow settings are held constant, so results differ only through keywords and
    /// the instance count.
    /// </summary>
    private static ShaderVariant Variant(RenderFixture f, Material material, Shader shader, int instances = 0) =>
        f.World.GetVariant(new DrawItem { Material = material, Shader = shader, Pass = shader.Passes[0], InstanceCount = instances, LightmapIndex = -1, ReceiveShadows = true });
}
