/*
 * Checks the text rewrite that turns uniform declarations of per-instance properties into macros
 * fetching from a buffer texture. A layout built from a small shader gives the vector offsets, and
 * each case pairs a declaration with its expected replacement, or with null where the rewrite must
 * refuse. No GL context is involved, since ReadPerInstance takes and returns plain text.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Raylib.Rendering;
using Vorn.Engine.Rendering;
using Xunit;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>How an instanced variant's stage text reads the per-instance properties (no window needed).</summary>
public sealed class PerInstanceSourceTests
{
    // _Tint at vector 0, _Twist at 1 to 4, _Lift at 5: six vectors per instance
    private static readonly ShaderInstanceLayout s_layout = new Shader("s", "s", 2000,
        [
            new ShaderProperty("_Tint", ShaderPropertyType.Color, Vector4.One, perInstance: true),
            new ShaderProperty("_Twist", ShaderPropertyType.Matrix, Vector4.Zero, perInstance: true),
            new ShaderProperty("_Lift", ShaderPropertyType.Float, Vector4.Zero, perInstance: true),
            new ShaderProperty("_Size", ShaderPropertyType.Float, Vector4.Zero),
        ],
        [RenderWorld.InstancingKeyword], [new ShaderPass("p", "v", "f", RenderStateDesc.Default)]).InstanceLayout!;

    /// <summary>
    /// The fetch index is gl_InstanceID times the stride of 6 plus the property's offset, so _Lift
    /// of instance 2 is read at 2 * 6 + 5 = 17. A type narrower than a vector adds a swizzle, and a
    /// matrix takes four consecutive fetches as its columns.
    /// </summary>
    public static TheoryData<string, string, string?> Cases => new()
    {
        { "a vector", "uniform vec4 _Tint;\n", "#define _Tint (texelFetch(vorn_InstanceValues, gl_InstanceID * 6 + 0))\n" },
        { "a colour read as three", "  uniform highp vec3 _Tint; // rgb\n", "#define _Tint (texelFetch(vorn_InstanceValues, gl_InstanceID * 6 + 0).xyz)\n" },
        {
            "a matrix from four vectors", "uniform mat4 _Twist;\n",
            "#define _Twist (mat4(texelFetch(vorn_InstanceValues, gl_InstanceID * 6 + 1), texelFetch(vorn_InstanceValues, gl_InstanceID * 6 + 2), "
            + "texelFetch(vorn_InstanceValues, gl_InstanceID * 6 + 3), texelFetch(vorn_InstanceValues, gl_InstanceID * 6 + 4)))\n"
        },
        { "a float", "uniform float _Lift;\n", "#define _Lift (texelFetch(vorn_InstanceValues, gl_InstanceID * 6 + 5).x)\n" },
        { "a property read once per draw stays a uniform", "uniform float _Size;\n", "uniform float _Size;\n" },
        { "a matrix property read as a vector is refused", "uniform vec4 _Twist;\n", null },
        { "a vector property read as a matrix is refused", "uniform mat4 _Tint;\n", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Declarations_of_per_instance_properties_become_reads_of_the_instance(string name, string declaration, string? expected)
    {
        string text = "#version 330\n" + declaration + "void main() {}\n";
        string? read = GlShaderCompiler.ReadPerInstance(text, s_layout);
        if (expected is null)
        {
            // Null is the refusal; the case's name is passed along only to label a failure.
            Assert.True(read is null, name);
            return;
        }

        // The buffer's declaration is expected only when something reads from it, and after the
        // #version line, which GLSL requires to come before other declarations. The _Size case
        // therefore expects its text unchanged.
        string sampler = expected.StartsWith("#define", StringComparison.Ordinal) ? "uniform samplerBuffer vorn_InstanceValues;\n" : "";
        Assert.Equal("#version 330\n" + sampler + expected + "void main() {}\n", read);
    }

    [Fact]
    public void A_text_declaring_no_per_instance_property_is_handed_back_as_it_is()
    {
        string text = "uniform vec4 _Other;\nvoid main() {}\n";
        // Same compares references, so an equal but newly built string would fail.
        Assert.Same(text, GlShaderCompiler.ReadPerInstance(text, s_layout));
    }
}
