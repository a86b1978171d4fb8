/*
 * Drives a ParticleController over a small effect and checks how pausing, restarting, stopping and
 * speed changes reach its particle systems and legacy animations, then checks Scale and
 * ScaleByTransform on a ParticleSystem. The controller tests get their group from Effect, which
 * builds it with System and Animation and runs one frame before handing it over. The scaling tests
 * build their systems directly and read the values back without running a frame.
 */
using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Particles;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Render;

public sealed class ParticleControllerTests : IDisposable
{
    private readonly EffectsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static ParticleSystem System(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        ParticleSystem s = go.AddComponent<ParticleSystem>();
        // The lifetime of 10 seconds is long against the few frames a test runs, so a changed
        // count means emission or a clear, not expiry.
        s.Emission.RateOverTime = 30f;
        s.Main.StartLifetime = 10f;
        return s;
    }

    private static LegacyAnimation Animation()
    {
        LegacyAnimation a = new GameObject("anim").AddComponent<LegacyAnimation>();
        var clip = new AnimationClip("spin", 2f, 30f, AnimationWrap.Loop, true, [], []);
        a.AddClip(clip, clip.Name);
        a.Clip = clip;
        return a;
    }

    private (ParticleController Controller, ParticleSystem Root, ParticleSystem Child, LegacyAnimation Animation) Effect()
    {
        ParticleSystem root = System("fx");
        ParticleSystem child = System("sparks", root.Transform);
        LegacyAnimation animation = Animation();
        ParticleController c = root.GameObject.AddComponent<ParticleController>();
        // Only the root is listed, so what reaches the child comes through the root's hierarchy.
        // The null entries check that empty slots are passed over.
        c.particles = [root, null];
        c.animations = [animation, null];
        _f.Frame();
        return (c, root, child, animation);
    }

    [Fact]
    public void A_paused_group_keeps_its_new_speed_for_the_next_play_and_the_animations_follow_play_and_pause()
    {
        (ParticleController c, ParticleSystem root, ParticleSystem child, LegacyAnimation animation) = Effect();
        _f.Frame();
        int before = root.ParticleCount;

        c.Pause();
        // The speed is stored on the listed root at once, yet the group stays still: the
        // animation's speed and GetSpeed both read 0 until Play, and the unlisted child keeps 1.
        c.UpdateSpeed(2f);
        _f.Frame();
        _f.Frame();

        Assert.True(root.IsPaused && child.IsPaused);
        Assert.Equal(before, root.ParticleCount);
        Assert.Equal(2f, root.Main.SimulationSpeed);
        Assert.Equal(1f, child.Main.SimulationSpeed);
        Assert.Equal(0f, animation["spin"]!.Speed);
        Assert.Equal(0f, c.GetSpeed());

        c.Play();
        _f.Frame();
        Assert.True(root.IsPlaying && child.IsPlaying);
        Assert.True(root.ParticleCount > before);
        Assert.Equal(1f, animation["spin"]!.Speed);
    }

    [Fact]
    public void Restart_plays_paused_systems_without_stopping_them_and_the_animations_restart_at_the_paused_speed()
    {
        (ParticleController c, ParticleSystem root, _, LegacyAnimation animation) = Effect();
        _f.Frame();
        c.Pause();
        int held = root.ParticleCount;

        // The first Restart meets paused systems and only resumes them, so the held particles
        // survive. The second meets playing ones and clears them, which is why the count then
        // drops to 0.
        c.Restart();

        Assert.True(root.IsPlaying);
        Assert.Equal(held, root.ParticleCount);
        Assert.True(animation.IsPlaying);
        // Pause left the clip speed at 0 and Restart does not raise it, so the animation counts as
        // playing without advancing.
        Assert.Equal(0f, animation["spin"]!.Speed);

        c.Restart();
        Assert.Equal(0, root.ParticleCount);
        c.Stop();
        Assert.True(root.IsStopped);
        Assert.False(animation.IsPlaying);
        Assert.Equal(0f, c.pauseSpeed);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_speed_that_is_not_a_number_leaves_the_systems_speed(float speed)
    {
        (ParticleController c, ParticleSystem root, _, _) = Effect();
        c.UpdateSpeed(0.5f);

        c.UpdateSpeed(speed);

        Assert.Equal(0.5f, root.Main.SimulationSpeed);
    }

    [Fact]
    public void Scaling_a_group_by_values_moves_the_children_and_leaves_the_root_in_place()
    {
        ParticleSystem root = System("fx");
        root.Transform.LocalPosition = new Vector3(0, 1, 0);
        ParticleSystem child = System("sparks", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 3);
        foreach (ParticleSystem s in new[] { root, child })
        {
            (s.Main.StartSize, s.Main.StartSpeed, s.Main.GravityModifier) = (1f, ParticleValue.Between(2f, 4f), 0.5f);
            (s.Shape.Radius, s.Shape.Scale) = (1.5f, new Vector3(1, 2, 3));
        }

        // With factor 2 and children included, size 1 becomes 2, speed 2 to 4 becomes 4 to 8,
        // gravity 0.5 becomes 1 and radius 1.5 becomes 3. The child's offset goes from 3 to 6.
        root.Scale(2f, true);

        Assert.Equal(new Vector3(0, 1, 0), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 6), child.Transform.LocalPosition);
        foreach (ParticleSystem s in new[] { root, child })
        {
            Assert.Equal((ParticleValue)2f, s.Main.StartSize);
            Assert.Equal(ParticleValue.Between(4f, 8f), s.Main.StartSpeed);
            Assert.Equal((ParticleValue)1f, s.Main.GravityModifier);
            Assert.Equal((3f, new Vector3(2, 4, 6)), (s.Shape.Radius, s.Shape.Scale));
        }
    }

    [Fact]
    public void Scaling_by_transform_turns_local_scaling_on_and_a_scale_that_is_not_a_number_changes_nothing()
    {
        ParticleSystem root = System("fx");
        ParticleSystem child = System("sparks", root.Transform);
        root.Main.ScalingMode = ParticleSystemScalingMode.Hierarchy;
        root.Main.GravityModifier = 1f;

        // The false leaves the child's scale at one. The NaN calls that follow pass true, so if
        // they got through they could show on the child as well as on the root.
        root.ScaleByTransform(0.5f, false);
        root.ScaleByTransform(float.NaN, true);
        root.Scale(float.NaN, true);

        Assert.Equal(ParticleSystemScalingMode.Local, root.Main.ScalingMode);
        Assert.Equal(new Vector3(0.5f), root.Transform.LocalScale);
        Assert.Equal((ParticleValue)0.5f, root.Main.GravityModifier);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal((ParticleValue)1f, root.Main.StartSize);
    }
}
