/*
 * Checks how a VolumeStack gathers the scene's volumes into one set of effect values. Most tests
 * create volumes inside a RenderFixture, call Update on the world's stack and read the blended
 * result; nothing is rendered. The remaining ones use effect components directly, for the bloom
 * pyramid's level count and for parameter limits. A volume's change shows in the stack only after
 * the next Update.
 */
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;
using Vorn.Engine.Tests.Rendering;

namespace Vorn.Engine.Tests.Rendering.PostProcessing;

public class VolumeStackTests
{
    /// <summary>
    /// Intensity is set on each volume, but a null threshold leaves that parameter without an
    /// override, so the volume has no say in it.
    /// </summary>
    private static Volume Make(float priority, float weight, float intensity, float? threshold = null)
    {
        var v = new GameObject("v" + priority).AddComponent<Volume>();
        v.Priority = priority;
        v.Weight = weight;
        Bloom b = v.Profile.Add<Bloom>();
        b.Intensity.Override(intensity);
        if (threshold is float t)
        {
            b.Threshold.Override(t);
        }

        return v;
    }

    [Fact]
    public void Volumes_blend_in_rising_priority_by_weight_and_unset_values_stay()
    {
        using RenderFixture f = new();
        VolumeStack stack = f.World.Volumes;
        // The higher priority is created first on purpose: blending in creation order would go 0
        // to 2 and then fully to 2, not to 3.
        Make(priority: 1, weight: 0.5f, intensity: 4f);
        Make(priority: 0, weight: 1f, intensity: 2f, threshold: 0.5f);

        stack.Update();

        // 0 -> 2 (priority 0, full weight), then half way to 4
        Assert.Equal(3f, stack.Bloom.Intensity.Value, 5);
        // Set by the priority 0 volume only; the later volume does not override it and so must not
        // pull it back.
        Assert.Equal(0.5f, stack.Bloom.Threshold.Value, 5);
        Assert.Equal(0.7f, stack.Bloom.Scatter.Value, 5);
        Assert.True(stack.HasActiveEffects);
    }

    [Fact]
    public void Shadows_midtones_highlights_blend_per_component_and_a_neutral_stack_changes_nothing()
    {
        using RenderFixture f = new();
        VolumeStack stack = f.World.Volumes;
        var v = new GameObject("night").AddComponent<Volume>();
        v.Weight = 0.5f;
        ShadowsMidtonesHighlights smh = v.Profile.Add<ShadowsMidtonesHighlights>();
        smh.Shadows.Override(new System.Numerics.Vector4(0.5f, 0.7f, 1.5f, -0.2f));

        stack.Update();

        // Half way from neutral (1, 1, 1, 0) to the override, component by component: 0.5 gives
        // 0.75, 1.5 gives 1.25 and -0.2 gives -0.1.
        Assert.Equal(new System.Numerics.Vector4(0.75f, 0.85f, 1.25f, -0.1f), stack.ShadowsMidtonesHighlights.Shadows.Value);
        Assert.Equal(ShadowsMidtonesHighlights.Neutral, stack.ShadowsMidtonesHighlights.Midtones.Value);
        Assert.True(stack.HasActiveEffects);
        Assert.True(v.Profile.TryGet(out ShadowsMidtonesHighlights got) && ReferenceEquals(got, smh));

        v.Weight = 0f;
        stack.Update();
        Assert.False(stack.ShadowsMidtonesHighlights.IsActive);
    }

    [Fact]
    public void Disabled_and_weightless_volumes_count_for_nothing_and_the_stack_resets_each_update()
    {
        using RenderFixture f = new();
        VolumeStack stack = f.World.Volumes;
        Volume a = Make(0, 1f, 2f);
        Volume b = Make(1, 1f, 5f);
        // Were it still counted, its higher priority and full weight would make the intensity 5.
        b.Enabled = false;
        stack.Update();
        Assert.Equal(2f, stack.Bloom.Intensity.Value);

        a.Weight = 0f;
        stack.Update();
        Assert.Equal(0f, stack.Bloom.Intensity.Value);
        Assert.False(stack.HasActiveEffects);
        // Count stays at 1 although no volume contributes any more, so it is not a measure of
        // active effects.
        Assert.Equal(1, stack.Count);
    }

    /// <summary>
    /// The count is min(iterations, cap) + 2 - reduction, and not below 1: 6, 2, 1 gives 2 + 2 - 1
    /// = 3, while 1, 6, 4 would give -1 and yields 1.
    /// </summary>
    [Theory]
    [InlineData(6, 6, 1, 7)]
    [InlineData(6, 2, 1, 3)]
    [InlineData(1, 6, 4, 1)]
    [InlineData(16, 6, 0, 8)]
    public void The_bloom_pyramid_has_the_capped_iterations_plus_two_less_the_reduction(int iterations, int cap, int reduction, int levels)
    {
        var bloom = new Bloom();
        bloom.Iterations.Override(iterations);
        bloom.ResolutionReduction.Override(reduction);
        Assert.Equal(levels, bloom.LevelCount(cap));
    }

    [Fact]
    public void Parameters_stay_within_their_ranges()
    {
        var adjust = new ColorAdjustments();
        adjust.Contrast.Override(500f);
        var stack = new ColorAdjustments();
        adjust.BlendInto(stack, 1f);
        Assert.Equal(100f, stack.Contrast.Value);
        Assert.True(new VolumeProfile().TryGet(out Bloom _) is false);
    }
}
