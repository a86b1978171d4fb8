/*
 * Tests two effects that act on the skinned renderer above them: MaterialAnimation, which appends
 * materials to the renderer's list, and ShaderPropertyAnimation, which writes a float into the
 * property blocks of chosen slots. Character builds the usual hierarchy, with the effect object
 * two levels below the renderer. A test then attaches an effect, runs frames on an
 * AnimationFixture, and reads the outcome back through Names for the material list or Glow for the
 * blocks.
 */
using System.Numerics;
using Vorn.Animation;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Animation;

public sealed class MaterialEffectTests
{
    /// <summary>
    /// The id comes from the same "_Glow" name the tests give the component, so both reach the same
    /// entry of a block.
    /// </summary>
    private static readonly int s_glow = ShaderIds.PropertyToID("_Glow");

    /// <summary>
    /// Builds one separate triangle per sub-mesh. The alternating y keeps the triangles from
    /// collapsing into a line: part 0 has the corners (0,0), (1,1) and (2,0), part 1 has (3,1),
    /// (4,0) and (5,1).
    /// </summary>
    private static Mesh Parts(int count)
    {
        var mesh = new Mesh("parts");
        var vertices = new Vector3[count * 3];
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = new Vector3(i, i % 2, 0);
        }

        mesh.SetVertices(vertices);
        // The count is raised first so that SetTriangles finds sub-mesh i already there.
        mesh.SubMeshCount = count;
        for (int i = 0; i < count; i++)
        {
            mesh.SetTriangles([i * 3, (i * 3) + 1, (i * 3) + 2], i);
        }

        return mesh;
    }

    /// <summary>A character whose renderer has <paramref name="own"/> materials, with an empty effect object two levels below it.</summary>
    private static (SkinnedMeshRenderer Renderer, GameObject Effect, Material[] Own) Character(int own, int subMeshes = 1)
    {
        var body = new GameObject("Body");
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = Parts(subMeshes);
        Material[] materials = Enumerable.Range(0, own).Select(i => new Material("own " + i, null)).ToArray();
        renderer.SharedMaterials = materials;
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(body.Transform, false);
        // The empty holder in between means an effect that looked only at its direct parent would
        // miss the renderer.
        var effect = new GameObject("Effect");
        effect.Transform.SetParent(holder.Transform, false);
        return (renderer, effect, materials);
    }

    /// <summary>
    /// An empty slot shows up as "-", so a null left in the list makes a comparison fail visibly
    /// rather than throw.
    /// </summary>
    private static string[] Names(Renderer r) => r.SharedMaterials.Select(m => m?.Name ?? "-").ToArray();

    /// <summary>
    /// The columns after the name say which of the three additions are set. Counting stops at the
    /// first gap, so in the second row "c" is set but not appended, and in the last row neither "b"
    /// nor "c" is.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string[]> Additions => new()
    {
        { "all three in order", true, true, true, ["own 0", "a", "b", "c"] },
        { "the second unset stops the count", true, false, true, ["own 0", "a"] },
        { "only the first", true, false, false, ["own 0", "a"] },
        { "none", false, true, true, ["own 0"] },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void Additions_follow_the_own_materials_up_to_the_first_unset_one(string name, bool first, bool second, bool third, string[] expected)
    {
        using var f = new AnimationFixture();
        (SkinnedMeshRenderer renderer, GameObject effect, _) = Character(1);
        var animation = effect.AddComponent<MaterialAnimation>();
        animation.additionMaterial1 = first ? new Material("a", null) : null;
        animation.additionMaterial2 = second ? new Material("b", null) : null;
        animation.additionMaterial3 = third ? new Material("c", null) : null;

        f.Frames(2);
        Assert.True(expected.SequenceEqual(Names(renderer)), name + ": " + string.Join(",", Names(renderer)));

        // something else put a material over the list: the next frame puts the expected one back
        renderer.SharedMaterials = [.. renderer.SharedMaterials, new Material("stranger", null)];
        f.Frame();
        Assert.True(expected.SequenceEqual(Names(renderer)), name + " after a stranger: " + string.Join(",", Names(renderer)));

        // switched off, the renderer is cut back to what it had at start; on again, the additions come back
        animation.Enabled = false;
        // No frame runs between switching off and this check, so disabling itself has to cut the
        // list. The additions are checked only after a further frame.
        Assert.Equal(["own 0"], Names(renderer));
        animation.Enabled = true;
        f.Frame();
        Assert.True(expected.SequenceEqual(Names(renderer)), name + " re-enabled");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_mesh_of_several_parts_gets_a_whole_mesh_part_for_the_additions_until_the_first_disable()
    {
        using var f = new AnimationFixture();
        (SkinnedMeshRenderer renderer, GameObject effect, _) = Character(2, subMeshes: 2);
        var animation = effect.AddComponent<MaterialAnimation>();
        animation.additionMaterial1 = new Material("glow", null);

        f.Frames(2);
        Assert.Equal(["own 0", "own 1", "glow"], Names(renderer));
        Assert.NotNull(animation.awm);
        // The reference is taken while the extra part exists, so the last assertion looks at the
        // same mesh object after the part is gone.
        Mesh mesh = renderer.SharedMesh!;
        Assert.Equal(3, mesh.SubMeshCount);
        // Two parts of one triangle each hold 2 * 3 = 6 indices. A range of 0 to 6 therefore
        // covers both, and the added material draws over the whole mesh.
        Assert.Equal((0, 6), (mesh.GetSubMesh(2).IndexStart, mesh.GetSubMesh(2).IndexCount));

        effect.SetActive(false);
        f.Frame();
        Assert.Equal(["own 0", "own 1"], Names(renderer));
        // Switching off has to remove the helper component as well as the extra part, leaving the
        // mesh with its original two.
        Assert.Null(renderer.GetComponent<AppendWholeMesh>());
        Assert.Equal(2, mesh.SubMeshCount);
    }

    [Fact]
    public void Without_a_skinned_renderer_above_it_the_material_effect_does_nothing()
    {
        using var f = new AnimationFixture();
        var lone = new GameObject("Lone");
        // The renderer sits on the animation's own object, not on an ancestor, so it must not be
        // picked as the target.
        var own = lone.AddComponent<SkinnedMeshRenderer>();
        own.SharedMaterial = new Material("own", null);
        var animation = lone.AddComponent<MaterialAnimation>();
        animation.additionMaterial1 = new Material("a", null);

        f.Frames(2);
        Assert.Null(animation.targetRenderer);
        Assert.Equal(["own"], Names(own));
    }

    /// <summary>
    /// Reads one slot's own block and returns null when the value was not written, which keeps an
    /// untouched slot apart from one set to 0.
    /// </summary>
    private static float? Glow(Renderer r, int slot)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block, slot);
        return block.Values.TryGetFloat(s_glow, out float v) ? v : null;
    }

    /// <summary>
    /// The character starts with two own materials. Index 1 covers both of them, while 2 and 3
    /// address the added slots by zero-based position. In the last two rows the index equals the
    /// slot count, one past the end, so nothing is written.
    /// </summary>
    public static TheoryData<int, int, float?[]> Slots => new()
    {
        // index, materials added after the two own ones, glow per slot
        { 1, 2, [0.5f, 0.5f, null, null] },
        { 2, 2, [null, null, 0.5f, null] },
        { 3, 2, [null, null, null, 0.5f] },
        { 3, 1, [null, null, null] },
        { 4, 2, [null, null, null, null] },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void The_property_goes_into_the_slots_its_index_names(int index, int added, float?[] expected)
    {
        using var f = new AnimationFixture();
        (SkinnedMeshRenderer renderer, GameObject effect, Material[] own) = Character(2);
        var property = effect.AddComponent<ShaderPropertyAnimation>();
        property.index = index;
        property.property = "_Glow";
        property.value = 0.5f;
        // This frame runs while only the two own materials are present, so the component starts
        // before the additions arrive and can tell them apart.
        f.Frame();
        renderer.SharedMaterials = [.. own, .. Enumerable.Range(0, added).Select(i => new Material("added " + i, null))];

        f.Frame();
        Assert.Equal(expected, Enumerable.Range(0, renderer.SharedMaterialCount).Select(m => Glow(renderer, m)).ToArray());
    }

    [Fact]
    public void An_empty_property_writes_each_block_back_unchanged()
    {
        using var f = new AnimationFixture();
        (SkinnedMeshRenderer renderer, GameObject effect, _) = Character(2);
        var other = new MaterialPropertyBlock();
        other.SetFloat(s_glow, 7f);
        // Slot 1 already holds a glow of 7 and slot 0 has none. After two frames both must read
        // the same, so the component may neither clear a block nor add a value to it.
        renderer.SetPropertyBlock(other, 1);
        effect.AddComponent<ShaderPropertyAnimation>();

        f.Frames(2);
        Assert.Equal([null, 7f], new[] { Glow(renderer, 0), Glow(renderer, 1) });
    }

    [Fact]
    public void A_clip_keying_the_value_pulses_the_slot_over_time()
    {
        using var f = new AnimationFixture();
        (SkinnedMeshRenderer renderer, GameObject effect, _) = Character(1);
        // The keys (0, 0) and (1, 2) with slopes of 2 make a straight line, value = 2 * time.
        // Steps of 0.25 s give 0.5, 1 and 1.5; at 1 s the loop returns to 0, and at 1.25 s it is
        // back at 0.5.
        var clip = new AnimationClip("pulse", 1f, 30f, AnimationWrap.Loop, true,
            [new AnimationCurveBinding("", nameof(ShaderPropertyAnimation), "value", new AnimationCurve([new Keyframe(0, 0, 2, 2), new Keyframe(1, 2, 2, 2)]))], []);
        var legacy = effect.AddComponent<LegacyAnimation>();
        legacy.Clip = clip;
        legacy.AddClip(clip, clip.Name);
        var property = effect.AddComponent<ShaderPropertyAnimation>();
        property.property = "_Glow";

        var seen = new List<float?>();
        // A frame of zero length lets the components start without moving the clip, so the first
        // recorded sample falls at exactly 0.25 s.
        f.Frame(0);
        for (int i = 0; i < 5; i++)
        {
            f.Frame(0.25);
            seen.Add(Glow(renderer, 0));
        }

        // the clip samples first in each frame, the property writes what it set; the loop starts over past 1 s
        Assert.Equal([0.5f, 1f, 1.5f, 0f, 0.5f], seen.Select(v => v is { } x ? MathF.Round(x, 3) : -1f).ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(5)]
    public void An_index_naming_no_slot_is_logged_and_stops_the_animation_while_the_frame_goes_on(int index)
    {
        using var f = new AnimationFixture();
        (SkinnedMeshRenderer renderer, GameObject effect, _) = Character(2);
        // Five materials make slots 0 to 4, so 5 is the first number past the end, while 0 and -3
        // lie below the lowest usable index, 1.
        renderer.SharedMaterials = [.. renderer.SharedMaterials, new Material("x", null), new Material("y", null), new Material("z", null)];
        var property = effect.AddComponent<ShaderPropertyAnimation>();
        property.index = index;
        property.property = "_Glow";

        f.Frames(3);
        Assert.False(property.Enabled);
        // Three frames ran but only one message is allowed, which holds because the component
        // disables itself on the first failure.
        Assert.Single(f.Errors, e => e.Contains($"index {index} names no material", StringComparison.Ordinal));
        Assert.All(Enumerable.Range(0, 5), m => Assert.Null(Glow(renderer, m)));
    }
}
