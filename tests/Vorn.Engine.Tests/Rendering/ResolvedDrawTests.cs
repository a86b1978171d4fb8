/*
 * Renders small scenes with a headless device and inspects the DrawItems it receives. Each test
 * builds a RenderFixture, then a camera and renderers, calls Render, and reads the result from
 * Device.Drawn, which holds the latest frame's draws. Between them they cover render state taken
 * from material values, a feature's depth override, the error shader fallback, keyword variants,
 * lightmaps and per-renderer property blocks. Several tests render twice, changing one thing in
 * between, so that the first frame serves as the baseline.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>What a device is handed: items whose variant, render state and lightmap the world has chosen.</summary>
public class ResolvedDrawTests
{
    private const string Vert = "void main() { gl_Position = vec4(0.0); }";
    private const string Frag = "out vec4 c; void main() { c = vec4(1.0); }";

    /// <summary>
    /// Each row holds a description, a material factory, a reader that picks the states of
    /// interest, and the expected tuple. The factory takes the world because the built-in shaders
    /// exist only once a fixture does. Reader and expected value are compared as boxed tuples, so
    /// their elements must agree in type and order as well as in value.
    /// </summary>
    public static TheoryData<string, Func<RenderWorld, Material>, Func<RenderState, object>, object> States => new()
    {
        { "plain unlit writes depth and culls back faces", w => new Material("m", w.Builtins.Unlit),
            s => (s.BlendEnabled, s.ZWrite, s.ZTest, s.Cull), (false, true, CompareFunction.LessEqual, CullMode.Back) },
        { "unlit blends, culls and writes depth as its material's values say", w => Values(new Material("m", w.Builtins.Unlit),
                ("_SrcBlend", (float)BlendMode.SrcAlpha), ("_DstBlend", (float)BlendMode.OneMinusSrcAlpha), ("_ZWrite", 0), ("_Cull", (float)CullMode.Off)),
            s => (s.BlendSrc, s.BlendDst, s.ZWrite, s.Cull), (BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false, CullMode.Off) },
        { "additive blending", w => Values(new Material("m", w.Builtins.Unlit), ("_SrcBlend", (float)BlendMode.One), ("_DstBlend", (float)BlendMode.One)),
            s => (s.BlendEnabled, s.BlendSrc, s.BlendDst), (true, BlendMode.One, BlendMode.One) },
        { "transparent unlit blends by alpha without writing depth", w => new Material("m", w.Builtins.UnlitTransparent),
            s => (s.BlendSrc, s.BlendDst, s.ZWrite, s.Cull), (BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false, CullMode.Back) },
        { "sprites draw both faces", w => new Material("m", w.Builtins.Sprite),
            s => (s.BlendEnabled, s.ZWrite, s.Cull), (true, false, CullMode.Off) },
        { "a ui material with a stencil reference tests it", w => Values(new Material("m", w.Builtins.UI),
                ("_Stencil", 3), ("_StencilComp", (float)CompareFunction.Equal), ("_ZTest", (float)CompareFunction.Always)),
            s => (s.StencilEnabled, s.StencilRef, s.StencilComp, s.ZTest, s.ZWrite, s.Cull), (true, 3, CompareFunction.Equal, CompareFunction.Always, false, CullMode.Off) },
        { "a ui material without one leaves the stencil off", w => new Material("m", w.Builtins.UI),
            s => (s.StencilEnabled, s.ColorMask), (false, ColorWriteMask.All) },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_device_gets_the_render_state_the_materials_values_resolve_to(string why, Func<RenderWorld, Material> material,
        Func<RenderState, object> read, object expected)
    {
        using RenderFixture f = new();
        f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        f.MakeRenderer(Vector3.Zero, material(f.World));

        f.Render();

        DrawItem item = Assert.Single(f.Device.Drawn);
        // Checked before the state, since a fallback to the error shader would bring its own state
        // and make the comparison below meaningless.
        Assert.False(item.DrawsErrorShader, why);
        Assert.Same(item.Pass, item.Variant!.Pass);
        Assert.Equal(expected, read(item.State));
    }

    [Fact]
    public void A_render_objects_feature_overrides_depth_only_for_the_objects_it_draws()
    {
        using RenderFixture f = new();
        RenderPipelineAsset asset = RenderPipelineAsset.CreateDefault();
        f.World.Pipeline = asset;
        f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero).ClearFlags = CameraClearFlags.SolidColor;
        f.MakeRenderer(Vector3.Zero, f.Opaque(), name: "wall");
        // Placed behind the wall as seen from the camera at z -10, the case where an
        // always-passing depth test matters.
        MeshRenderer hair = f.MakeRenderer(new Vector3(0, 0, 2), f.Opaque(), name: "hair");
        hair.GameObject.Layer = 4;
        var feature = new RenderObjectsFeature("Through walls")
        {
            Event = RenderPassEvent.AfterRenderingTransparents,
            OverrideDepthState = true,
            DepthWrite = false,
            DepthTest = CompareFunction.Always,
        };
        // The filter takes a bit mask while the object holds a layer number: layer 4 becomes 1 <<
        // 4, or 16, and the wall's layer is not in it.
        feature.Filter.LayerMask = 1 << 4;
        asset.GetRenderData(0)!.AddFeature(feature);

        f.Render();

        // Single also proves that the feature did not draw the wall a second time with its
        // overridden depth.
        DrawItem wall = f.Device.Drawn.Single(d => d.Renderer?.Name == "wall");
        DrawItem[] hairs = f.Device.Drawn.Where(d => d.Renderer?.Name == "hair").ToArray();
        Assert.Equal((true, CompareFunction.LessEqual), (wall.State.ZWrite, wall.State.ZTest));
        // the camera's own list draws the layer as usual; the feature's draw goes through the wall
        Assert.Contains(hairs, d => (d.State.ZWrite, d.State.ZTest) == (false, CompareFunction.Always));
    }

    [Fact]
    public void A_variant_that_failed_is_drawn_with_the_error_shader_and_its_state()
    {
        using RenderFixture f = new();
        // Alpha blending sets this pass apart from the opaque error pass, so the final state check
        // can tell whose state was used.
        var pass = new ShaderPass("p", Vert, Frag, RenderStateDesc.Default.WithBlend("alpha"));
        var broken = new Shader("s", "Test/Broken", -1, [], [], [pass]);
        var material = new Material("m", broken);
        f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        f.MakeRenderer(Vector3.Zero, material);
        // The first frame creates the variant, which the test needs in hand before it can mark it
        // as failed.
        f.Render();
        ShaderVariant own = Assert.Single(f.Device.Drawn).Variant!;
        Assert.Same(pass, own.Pass);

        // Setting Error is enough to simulate a failed compile. It works only because the next
        // frame picks up this same variant object again, not a new one.
        own.Error = "0:1(1): error: syntax error";
        f.Render();

        DrawItem item = Assert.Single(f.Device.Drawn);
        Assert.True(item.DrawsErrorShader);
        Assert.Same(f.World.Builtins.Error, item.Variant!.Pass.Shader);
        // The item still names the shader the material asked for; only the variant comes from the
        // error shader.
        Assert.Same(broken, item.Shader);
        // the error pass's own state: opaque, both faces
        Assert.Equal((false, CullMode.Off), (item.State.BlendEnabled, item.State.Cull));
    }

    [Fact]
    public void A_keyword_a_command_buffer_enables_before_the_opaque_draws_picks_their_variant()
    {
        using RenderFixture f = new();
        var pass = new ShaderPass("p", Vert, Frag, RenderStateDesc.Default);
        // RED is declared among the shader's keywords and is not enabled on the material, so only
        // the command buffer can bring it into the variant.
        var shader = new Shader("s", "Test/Keywords", -1, [], ["RED"], [pass]);
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        f.MakeRenderer(Vector3.Zero, new Material("m", shader));
        var buffer = new CommandBuffer { Name = "red" };
        buffer.EnableShaderKeyword("RED");

        f.Render();
        // The buffer exists but is not attached to the camera yet, so this frame gives the variant
        // without defines.
        Assert.Empty(Assert.Single(f.Device.Drawn).Variant!.Defines);

        // The event comes before the opaque draws, so the keyword is already on when their variant
        // is chosen.
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
        f.Render();
        Assert.Equal(["RED"], Assert.Single(f.Device.Drawn).Variant!.Defines);
    }

    [Fact]
    public void A_lightmapped_renderer_binds_its_lightmap_and_the_others_white()
    {
        using RenderFixture f = new();
        var map = new Texture2D(4, 4) { Name = "lightmap-0" };
        f.World.Lightmaps.Add(map);
        f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        MeshRenderer baked = f.MakeRenderer(new Vector3(-1, 0, 0), new Material("lit", f.World.Builtins.Lit), name: "baked");
        // Index 0 is the one map in the list. The other renderer's index 3 lies beyond the list's
        // end, so it gets the white texture and a variant without the lightmap keyword.
        baked.LightmapIndex = 0;
        MeshRenderer plain = f.MakeRenderer(new Vector3(1, 0, 0), new Material("lit", f.World.Builtins.Lit), name: "plain");
        plain.LightmapIndex = 3;

        f.Render();

        DrawItem b = f.Device.Drawn.Single(d => d.Renderer == baked);
        DrawItem p = f.Device.Drawn.Single(d => d.Renderer == plain);
        Assert.Same(map, b.Lightmap);
        Assert.Contains(RenderWorld.LightmapKeyword, b.Variant!.Defines);
        Assert.Same(f.World.WhiteTexture, p.Lightmap);
        Assert.DoesNotContain(RenderWorld.LightmapKeyword, p.Variant!.Defines);
    }

    [Fact]
    public void Draws_of_one_material_in_a_row_each_take_their_own_renderers_values()
    {
        using RenderFixture f = new();
        f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        // All three renderers share this material, so any difference in their state can come only
        // from the property block.
        Material shared = f.Opaque();
        f.MakeRenderer(new Vector3(0, 0, 0), shared, name: "near");
        MeshRenderer middle = f.MakeRenderer(new Vector3(0, 0, 1), shared, name: "middle");
        f.MakeRenderer(new Vector3(0, 0, 2), shared, name: "far");
        var block = new MaterialPropertyBlock();
        // The block overrides the cull value for one renderer without changing the shared
        // material, and the render state has to be resolved with it.
        block.SetFloat("_Cull", (float)CullMode.Off);
        middle.SetPropertyBlock(block);

        f.Render();

        // the sorted run is near, middle, far: the values of the middle one must not leak to its neighbours
        Assert.Equal(["near", "middle", "far"], f.Device.Drawn.Select(d => d.Renderer!.Name));
        // The third entry matters most: it fails if the state resolved for the middle draw is
        // reused for the next one because the material is the same.
        Assert.Equal([CullMode.Back, CullMode.Off, CullMode.Back], f.Device.Drawn.Select(d => d.State.Cull));
    }

    /// <summary>
    /// Changes the given material and returns that same object, which lets a table row build and
    /// configure it in one expression.
    /// </summary>
    private static Material Values(Material material, params (string Name, float Value)[] values)
    {
        foreach ((string name, float value) in values)
        {
            material.SetFloat(name, value);
        }

        return material;
    }
}
