/*
 * Checks what the keyword and shader-property components write and where: into the global shader
 * state, into a renderer's shared materials, or into a material of the object's own. Each test
 * creates and disposes its own EffectsFixture, then toggles components or runs frames and reads
 * the result back.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Render;

/// <summary>What each keyword and shader-property helper writes.</summary>
public class KeywordHelperTests
{
    [Fact]
    public void Global_keywords_follow_the_component_and_either_of_two_switches_a_shared_one_off()
    {
        using EffectsFixture f = new();
        EnableGlobalKeyword a = new GameObject("a").AddComponent<EnableGlobalKeyword>();
        // Switched off until its keywords are set, so that switching it on applies the complete
        // list. The empty and null entries must be skipped.
        a.Enabled = false;
        a.Keywords = ["SNOW", "", null, "WET"];
        EnableGlobalKeyword b = new GameObject("b").AddComponent<EnableGlobalKeyword>();
        b.Enabled = false;
        b.Keywords = ["SNOW"];

        a.Enabled = true;
        b.Enabled = true;
        Assert.Equal(["SNOW", "WET"], f.Globals.Keywords.Order());

        // Nothing counts the users of a keyword: SNOW goes with b although a still lists it and is
        // on.
        b.Enabled = false;
        Assert.Equal(["WET"], f.Globals.Keywords);
        a.Enabled = false;
        Assert.Empty(f.Globals.Keywords);
    }

    [Fact]
    public void Renderer_keywords_go_on_in_the_shared_materials_skip_empty_slots_and_stay_on()
    {
        using EffectsFixture f = new();
        var go = new GameObject("rock");
        var r = go.AddComponent<MeshRenderer>();
        Material first = f.Material("first");
        Material second = f.Material("second");
        r.SharedMaterials = [first, null, second];
        // The object stays inactive while the component gets its fields, so activating it is the
        // moment they are applied.
        go.SetActive(false);
        EnableKeyword k = go.AddComponent<EnableKeyword>();
        (k.Renderer, k.Keywords) = (r, ["MOSS", ""]);

        go.SetActive(true);
        k.Enabled = false;

        Assert.Equal(["MOSS"], first.Keywords);
        Assert.Equal(["MOSS"], second.Keywords);
        // The slot still holds the same material, so the keyword went into the shared one and not
        // into a copy.
        Assert.Same(first, r.SharedMaterials[0]);
    }

    [Fact]
    public void The_property_updator_gives_its_own_materials_the_objects_matrix_every_frame()
    {
        using EffectsFixture f = new();
        var go = new GameObject("banner");
        var r = go.AddComponent<MeshRenderer>();
        Material shared = f.Material("cloth");
        r.SharedMaterial = shared;
        go.AddComponent<ShaderPropertiesUpdator>();
        // This object has no renderer, so the frames must pass with an empty material list.
        var bare = new GameObject("bare").AddComponent<ShaderPropertiesUpdator>();

        go.Transform.Position = new Vector3(1, 2, 3);
        f.Frame();
        // A second position shows that the matrix is written again and not just once at the start.
        go.Transform.Position = new Vector3(4, 5, 6);
        f.Frame();

        Material own = r.SharedMaterial!;
        Assert.NotSame(shared, own);
        Assert.Equal(go.Transform.LocalToWorldMatrix, own.GetMatrix(ShaderPropertiesUpdator.MatrixName));
        // The shared material still reads identity, so the object's matrix reached its own copy
        // alone.
        Assert.Equal(Matrix4x4.Identity, shared.GetMatrix(ShaderPropertiesUpdator.MatrixName));
        Assert.Empty(bare.mats_cp);
    }

    [Theory]
    [InlineData(true, LightProbeUsage.BlendProbes, ReflectionProbeUsage.BlendProbes)]
    [InlineData(false, LightProbeUsage.Off, ReflectionProbeUsage.Off)]
    public void A_sprite_renderer_blends_probes_or_not(bool enable, LightProbeUsage light, ReflectionProbeUsage reflection)
    {
        using EffectsFixture f = new();
        SpriteRenderer s = new GameObject("s").AddComponent<SpriteRenderer>();
        s.EnableLightProbe(enable);
        Assert.Equal((light, reflection), (s.LightProbeUsage, s.ReflectionProbeUsage));
    }
}
