/*
 * Checks how panels group widgets into draw calls, how those calls are numbered, clipped and
 * stencilled, and how their meshes and materials are reused between frames. A test lays out
 * sprites through KitFixture, calls RenderFrame, then inspects UIPanel.drawCalls, the camera's
 * DrawList or the states the headless device recorded. Widget changes are read back only after
 * another RenderFrame, so the multi-frame tests alternate a change with a frame. AddPanel supplies
 * extra panels whose depth sets their place in the order; the mesh capacity theory needs no
 * fixture and calls UIDrawCall.MeshCapacity directly.
 */
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Tests.UI.Kit;

/// <summary>Which draw calls layouts of widgets make, in which order, and what the UI camera's draw list gets.</summary>
public sealed class BatchingTests
{
    /// <summary>
    /// A layout: one token per widget, "atlas:depth" with atlas A or B, an optional "@1" for the nested panel
    /// and "!" for a stencil-clip widget; then the expected draw calls as "panel:atlas:widgets".
    /// </summary>
    public static TheoryData<string, string> Layouts => new()
    {
        { "A:0 A:1 A:2", "0:A:3" },
        { "A:0 B:1 A:2", "0:A:1 0:B:1 0:A:1" },
        { "A:0 A:2 B:1", "0:A:1 0:B:1 0:A:1" },
        { "A:0 A:1 B:2 B:3", "0:A:2 0:B:2" },
        { "A:5 A:1 B:3", "0:A:1 0:B:1 0:A:1" },
        { "A:0 A:1@1 A:2", "0:A:2 1:A:1" },
        { "A:0 B:0@1 B:1@1 A:1", "0:A:2 1:B:2" },
        { "A:0 A:1! A:2!", "0:A:1 0:A:2" },
    };

    /// <summary>
    /// Only neighbours in depth order can share a call. "A:0 A:2 B:1" sorts to A, B, A, so the B
    /// sprite splits the two A sprites into separate calls, although they were added one after the
    /// other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Widgets_are_batched_in_depth_order_breaking_on_material_panel_and_stencil(string layout, string expected)
    {
        using var kit = new KitFixture();
        UIAtlas b = kit.MakeAtlas("B", 64, 64);
        // Both atlases hold the same sprite name, so a token's letter changes the material and
        // nothing else.
        kit.AddSprite(kit.Atlas, "s", 0, 0, 16, 16);
        kit.AddSprite(b, "s", 0, 0, 16, 16);
        var nested = new GameObject("Nested") { Layer = kit.RootObject.Layer };
        nested.Transform.SetParent(kit.RootObject.Transform, false);
        UIPanel inner = nested.AddComponent<UIPanel>();
        // Puts the nested panel after the root panel, so its calls come last even when its widgets
        // have lower depths, as in "A:0 B:0@1 B:1@1 A:1".
        inner.depth = 1;

        foreach (string token in layout.Split(' '))
        {
            // The "!" comes off first, or it would end up in the depth or the panel part. "A:1@1"
            // then splits into "A:1" and "1", and "A:1" into atlas A and depth 1.
            string t = token.TrimEnd('!');
            string[] parts = t.Split('@');
            string[] ad = parts[0].Split(':');
            UISprite s = kit.AddSprite("s", parts.Length > 1 ? nested : kit.RootObject, int.Parse(ad[1], System.Globalization.CultureInfo.InvariantCulture),
                ad[0] == "A" ? kit.Atlas : b);
            s.mStencilClip = token.EndsWith('!');
        }

        DrawList list = kit.RenderFrame();

        var made = new List<string>();
        foreach (UIDrawCall dc in kit.Kit.DrawCalls.OrderBy(d => d.renderQueue))
        {
            // Rebuilds the notation of the expected string: panel digit, first letter of the
            // texture's name ("Atlas" gives A), and four vertices to a widget. A call of 8
            // vertices from the root panel's first atlas reads "0:A:2".
            made.Add($"{(dc.manager == inner ? 1 : 0)}:{dc.mainTexture!.Name[0]}:{dc.vertexCount / 4}");
        }

        Assert.Equal(expected.Split(' '), made);
        Assert.Equal(made.Count, list.Count);
        int queue = 0;
        for (int i = 0; i < list.Count; i++)
        {
            // Strictly rising queues hold here because both panels are numbered automatically;
            // calls of an explicit panel may share one queue, as the next test shows.
            Assert.True(list[i].Queue > queue, "the draw list keeps the panels' order");
            queue = list[i].Queue;
            Assert.StartsWith("[UI] ", list[i].Material.Name, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Automatic panels number their calls onward in depth order: the root panel's two calls take
    /// 3000 and 3001, the second panel's 3002. The explicit panel gives both its calls 4000 without
    /// stepping. The fourth goes on above the highest queue used so far, at 4001 and not 3003.
    /// </summary>
    [Fact]
    public void Render_queues_follow_each_panels_mode()
    {
        using var kit = new KitFixture();
        kit.AddSprite(kit.Atlas, "s", 0, 0, 16, 16);
        UIAtlas b = kit.MakeAtlas("B", 64, 64);
        kit.AddSprite(b, "s", 0, 0, 16, 16);
        kit.AddSprite("s", depth: 0);
        kit.AddSprite("s", depth: 1, atlas: b);
        UIPanel second = AddPanel(kit, "Second", 1);
        kit.AddSprite("s", second.GameObject, 0);
        UIPanel third = AddPanel(kit, "Third", 2);
        third.renderQueue = UIPanel.RenderQueue.Explicit;
        third.startingRenderQueue = 4000;
        kit.AddSprite("s", third.GameObject, 0);
        kit.AddSprite("s", third.GameObject, 1, b);
        UIPanel fourth = AddPanel(kit, "Fourth", 3);
        kit.AddSprite("s", fourth.GameObject, 0);
        kit.RenderFrame();

        Assert.Equal([3000, 3001], kit.Panel.drawCalls.Select(d => d.renderQueue));
        Assert.Equal([3002], second.drawCalls.Select(d => d.renderQueue));
        Assert.Equal([4000, 4000], third.drawCalls.Select(d => d.renderQueue));
        Assert.Equal([4001], fourth.drawCalls.Select(d => d.renderQueue));
    }

    [Fact]
    public void A_clipped_panel_draws_with_the_clipped_shader_and_its_clip_range_and_culls_widgets_outside()
    {
        using var kit = new KitFixture();
        kit.AddSprite(kit.Atlas, "s", 0, 0, 16, 16);
        UIPanel outer = AddPanel(kit, "Outer", 1);
        outer.clipping = UIDrawCall.Clipping.SoftClip;
        // Centre x and y, then full width and height: the area spans -200 to 200 across and -100
        // to 100 up.
        outer.baseClipRegion = new System.Numerics.Vector4(0, 0, 400, 200);
        outer.clipSoftness = new System.Numerics.Vector2(20, 0);
        var innerObject = new GameObject("Inner") { Layer = kit.RootObject.Layer };
        innerObject.Transform.SetParent(outer.Transform, false);
        innerObject.Transform.LocalPosition = new System.Numerics.Vector3(100, 0, 0);
        UIPanel inner = innerObject.AddComponent<UIPanel>();
        inner.depth = 2;
        inner.clipping = UIDrawCall.Clipping.SoftClip;
        inner.baseClipRegion = new System.Numerics.Vector4(0, 0, 100, 100);
        UISprite shown = kit.AddSprite("s", outer.GameObject);
        UISprite outside = kit.AddSprite("s", outer.GameObject, 1);
        // The sprite is 100 wide, so it covers 950 to 1050, well beyond the area's right edge at
        // 200.
        outside.Transform.LocalPosition = new System.Numerics.Vector3(1000, 0, 0);
        kit.AddSprite("s", innerObject);
        kit.RenderFrame();

        UIDrawCall dc = Assert.Single(outer.drawCalls);
        Assert.Equal(4, dc.vertexCount);
        Assert.Same(dc, shown.drawCall);
        Assert.Null(outside.drawCall);
        Assert.Equal(UIShaders.ClippedName(1), dc.dynamicMaterial!.ShaderName);
        // The range holds the centre's offset and the reciprocal of the half size, so a position
        // maps to -1 to 1 inside the area.
        Assert.Equal(new System.Numerics.Vector4(0, 0, 1 / 200f, 1 / 100f), dc.GetClip(0).Range);
        // Half the width over the softness: 200 / 20 = 10. The vertical softness is 0, which
        // cannot be divided by, and 1000 is expected there for a hard edge.
        Assert.Equal(10f, dc.GetClip(0).Args.X);
        Assert.Equal(1000f, dc.GetClip(0).Args.Y);

        // the inner panel is clipped by itself and by the outer one, whose centre lies 100 to its left
        UIDrawCall innerCall = Assert.Single(inner.drawCalls);
        Assert.Equal(2, innerCall.clipCount);
        Assert.Equal(UIShaders.ClippedName(2), innerCall.dynamicMaterial!.ShaderName);
        // Clip 1 is the outer area seen from the inner panel, whose origin lies 100 / 200 = 0.5 of
        // the way to the outer edge. A tolerance is used because the value comes from transform
        // arithmetic.
        Assert.True(System.Numerics.Vector4.Distance(new(100 / 200f, 0, 1 / 200f, 1 / 100f), innerCall.GetClip(1).Range) < 1e-5f,
            innerCall.GetClip(1).Range.ToString());

        // scrolling the clip area over the far widget brings it into the batch
        outer.clipOffset = new System.Numerics.Vector2(900, 0);
        // The area now spans 700 to 1100, which takes in the far sprite at 950 to 1050 and drops
        // the one at the origin.
        kit.RenderFrame();
        Assert.Same(outer.drawCalls[0], outside.drawCall);
    }

    /// <summary>Vertices in the batch, the mesh's vertex count before; the mesh's after.</summary>
    [Theory]
    [InlineData(4, -1, 16)]
    [InlineData(20, 16, 32)]
    [InlineData(12, 32, 32)]
    [InlineData(8, 32, 32)]
    [InlineData(4, 32, 16)]
    [InlineData(0, 32, 32)]
    [InlineData(4000, 0, 4096)]
    public void A_batch_mesh_grows_in_powers_of_two_quads_and_shrinks_only_under_a_quarter(int count, int current, int capacity) =>
        Assert.Equal(capacity, UIDrawCall.MeshCapacity(count, current));

    [Fact]
    public void A_batch_that_shrinks_keeps_its_mesh_and_leaves_the_rest_transparent()
    {
        using var kit = new KitFixture();
        kit.AddSprite(kit.Atlas, "s", 0, 0, 16, 16);
        UISprite[] sprites = [.. Enumerable.Range(0, 5).Select(i => kit.AddSprite("s", depth: i))];
        kit.RenderFrame();
        UIDrawCall dc = Assert.Single(kit.Panel.drawCalls);
        // Five sprites make 20 vertices, and the next capacity that holds them is 32, or eight
        // quads.
        Assert.Equal(32, dc.mesh!.VertexCount);

        // A widget with zero alpha leaves the batch, so three quads remain. Their 12 vertices are
        // not under a quarter of 32, which is 8, so the mesh must keep its size.
        sprites[4].alpha = 0f;
        sprites[3].alpha = 0f;
        kit.RenderFrame();
        Assert.Equal(12, dc.vertexCount);
        Assert.Equal(32, dc.mesh.VertexCount);
        // The unused tail is still part of the mesh, so it must be cleared: old corners left there
        // would go on showing the removed sprites.
        Assert.All(dc.mesh.Colors![12..], c => Assert.Equal(0f, c.A));
        Assert.All(dc.mesh.Vertices[12..], v => Assert.Equal(System.Numerics.Vector3.Zero, v));
    }

    [Fact]
    public void A_colour_change_rewrites_the_widget_in_place_and_nothing_changed_leaves_the_mesh_alone()
    {
        using var kit = new KitFixture();
        kit.AddSprite(kit.Atlas, "s", 0, 0, 16, 16);
        UISprite first = kit.AddSprite("s");
        UISprite second = kit.AddSprite("s", depth: 1);
        kit.RenderFrame();
        UIDrawCall dc = Assert.Single(kit.Panel.drawCalls);
        // The version tells whether the mesh was written to, which comparing its contents could
        // not show when the same values are written again.
        int version = dc.mesh!.Version;

        kit.RenderFrame();
        Assert.Equal(version, dc.mesh.Version);

        second.color = new Vorn.Engine.Mathematics.Color(1f, 0f, 0f, 1f);
        kit.RenderFrame();
        Assert.Same(dc, Assert.Single(kit.Panel.drawCalls));
        // Vertices follow depth order, four to a sprite: 0 to 3 belong to the first and 4 to 7 to
        // the second. Only the second's colour may change.
        Assert.Equal(new Vorn.Engine.Mathematics.Color32(255, 0, 0, 255), dc.cols[4]);
        Assert.Equal(new Vorn.Engine.Mathematics.Color32(255, 255, 255, 255), dc.cols[0]);
        Assert.Equal(new Vorn.Engine.Mathematics.Color(1f, 0f, 0f, 1f), dc.mesh.Colors![7]);

        // alpha multiplies down the hierarchy: half a panel's alpha halves its widgets'
        kit.Panel.alpha = 0.5f;
        kit.RenderFrame();
        // Half of 255 is 127.5, which rounds up to 128.
        Assert.Equal(128, dc.cols[0].A);
        first.alpha = 0f;
        kit.RenderFrame();
        Assert.Equal(4, Assert.Single(kit.Panel.drawCalls).vertexCount);
    }

    /// <summary>
    /// The three sprites share an atlas and differ only in their flags, which is enough to give
    /// each its own call. The flags are checked twice: as material properties, then as the render
    /// state resolved from them.
    /// </summary>
    [Fact]
    public void Stencil_flags_set_the_draw_call_material_stencil_properties_and_the_device_gets_their_state()
    {
        using var kit = new KitFixture();
        kit.AddSprite(kit.Atlas, "s", 0, 0, 16, 16);
        kit.AddSprite("s");
        kit.AddSprite("s", depth: 1).mStencilClip = true;
        kit.AddSprite("s", depth: 2).mStencilClear = true;
        kit.RenderFrame();

        Vorn.Engine.Assets.Material[] m = kit.Panel.drawCalls.Select(d => d.dynamicMaterial!).ToArray();
        Assert.Equal(3, m.Length);
        Assert.Equal((float)StencilOp.Keep, m[0].GetFloat("_StencilOp"));
        // The clipped sprite draws only where the stencil already holds 1.
        Assert.Equal((1f, (float)CompareFunction.Equal), (m[1].GetFloat("_Stencil"), m[1].GetFloat("_StencilComp")));
        // The clearing sprite passes everywhere and writes 0 over what the stencil held.
        Assert.Equal((0f, (float)CompareFunction.Always, (float)StencilOp.Replace), (m[2].GetFloat("_Stencil"), m[2].GetFloat("_StencilComp"), m[2].GetFloat("_StencilOp")));

        // what the device is handed: the kit's blend, no depth, both faces, and the stencil state the flags ask for
        RenderState[] states = kit.Device.Drawn.Select(d => d.State).ToArray();
        Assert.Equal(3, states.Length);
        Assert.All(states, s => Assert.Equal(
            (BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false, CompareFunction.Always, CullMode.Off),
            (s.BlendSrc, s.BlendDst, s.ZWrite, s.ZTest, s.Cull)));
        Assert.False(states[0].StencilEnabled);
        Assert.Equal((true, 1, CompareFunction.Equal, StencilOp.Keep), (states[1].StencilEnabled, states[1].StencilRef, states[1].StencilComp, states[1].StencilPass));
        Assert.Equal((true, 0, CompareFunction.Always, StencilOp.Replace), (states[2].StencilEnabled, states[2].StencilRef, states[2].StencilComp, states[2].StencilPass));
        Assert.All(kit.Device.Drawn, d => Assert.False(d.DrawsErrorShader));
    }

    /// <summary>
    /// The two atlas materials differ in _Probe, 0 against 1, so a call that kept its earlier
    /// material copy would be caught by that value.
    /// </summary>
    [Fact]
    public void A_draw_call_taken_back_from_the_pool_copies_the_material_of_its_new_atlas()
    {
        using var kit = new KitFixture();
        UIAtlas tinted = kit.MakeAtlas("tinted", 16, 16);
        tinted.spriteMaterial!.SetFloat("_Probe", 0f);
        kit.AddSprite(tinted, "a", 0, 0, 16, 16);
        UIAtlas plain = kit.MakeAtlas("plain", 16, 16);
        plain.spriteMaterial!.SetFloat("_Probe", 1f);
        kit.AddSprite(plain, "b", 0, 0, 16, 16);

        UISprite first = kit.AddSprite("a", atlas: tinted);
        kit.RenderFrame();
        UIDrawCall pooled = Assert.Single(kit.Panel.drawCalls);
        Vorn.Engine.EngineObject.DestroyImmediate(first.GameObject);
        // This frame lets the panel notice that its only widget is gone and give the call up; the
        // next sprite can then take it from the pool.
        kit.RenderFrame();
        kit.AddSprite("b", atlas: plain);
        kit.RenderFrame();

        UIDrawCall dc = Assert.Single(kit.Panel.drawCalls);
        // Without this check the material assertions would also pass on a newly made call and
        // prove nothing about reuse.
        Assert.Same(pooled, dc);
        Assert.Equal(1f, dc.dynamicMaterial!.GetFloat("_Probe"));
        Assert.Same(plain.spriteMaterial!.GetTexture("_MainTex"), dc.dynamicMaterial.GetTexture("_MainTex"));
    }

    /// <summary>
    /// Adds a panel under the UI root. It copies the root's layer because the fixture's camera has
    /// only the UI layer in its culling mask.
    /// </summary>
    private static UIPanel AddPanel(KitFixture kit, string name, int depth)
    {
        var go = new GameObject(name) { Layer = kit.RootObject.Layer };
        go.Transform.SetParent(kit.RootObject.Transform, false);
        UIPanel panel = go.AddComponent<UIPanel>();
        panel.depth = depth;
        return panel;
    }
}
