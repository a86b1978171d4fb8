/*
 * Drives particle systems frame by frame on a clock the tests control and checks counts, times and
 * positions against numbers worked out by hand. Make builds a system while its object is inactive
 * and then activates it, so the settings are in place before play starts. A call to _test.Frame
 * moves the simulation by the given seconds, or by a quarter of a second when none are given.
 * Rates and frame lengths are mostly chosen so that whole numbers of particles are born, which
 * lets the tests compare counts exactly.
 */
using System.Numerics;
using Vorn.Engine.Particles;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Particles;

/// <summary>Runs, emission, lifetimes, play states and the start values of particle systems, on a manual clock.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>A playing system on a new object, configured before its first frame; no shape unless set.</summary>
    internal static ParticleSystem Make(Action<ParticleSystem>? setup = null, string name = "Effect", Transform? parent = null)
    {
        var go = new GameObject(name);
        // Kept inactive until the settings are made; otherwise the system would start to play with
        // its defaults as soon as it was added.
        go.SetActive(false);
        if (parent is not null)
        {
            // Keeps the local values as they are, so the new object takes on its parent's position
            // and scale instead of cancelling them.
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        ParticleSystem system = go.AddComponent<ParticleSystem>();
        // The fixed seed makes random start values repeat. Disabling the shape and setting speed 0
        // leave particles where they are born, so a test sees only the motion it asks for.
        system.RandomSeed = 7;
        system.Shape.Enabled = false;
        system.Main.StartSpeed = 0f;
        // Runs after the defaults above, so setup can override any of them, the seed included.
        setup?.Invoke(system);
        go.SetActive(true);
        return system;
    }

    [Fact]
    public void A_looping_run_keeps_rate_times_lifetime_particles_alive()
    {
        ParticleSystem system = Make(s =>
        {
            // 8 a second over frames of 0.125 seconds is one birth a frame, and a lifetime of one
            // second is eight frames.
            s.Emission.RateOverTime = 8f;
            s.Main.StartLifetime = 1f;
            s.Main.Duration = 2f;
        });

        var counts = new List<int>();
        for (int i = 0; i < 24; i++)
        {
            _test.Frame(0.125);
            counts.Add(system.ParticleCount);
        }

        // one a frame until the first ones reach their lifetime, then as many go as come
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], counts.Take(8));
        Assert.All(counts.Skip(8), c => Assert.Equal(8, c));
        Assert.True(system.IsPlaying && system.IsEmitting);
        // 24 frames are 3 seconds, and a two-second loop that has wrapped once stands at 3 - 2 =
        // 1.
        Assert.Equal(1f, system.Time, 5);
        // A particle with no lifetime left must already be gone, so the lower bound lies just
        // above zero.
        Assert.All(system.Particles.ToArray(), p => Assert.InRange(p.RemainingLifetime, 0.0001f, 1f));
    }

    [Fact]
    public void A_run_that_does_not_loop_stops_emitting_at_its_end_and_stops_with_its_last_particle()
    {
        ParticleSystem system = Make(s =>
        {
            s.Emission.RateOverTime = 8f;
            // Half a second is four frames and the run lasts eight. So the count holds at 4 until
            // the run ends, and then falls by one a frame from the ninth to the twelfth.
            s.Main.StartLifetime = 0.5f;
            s.Main.Duration = 1f;
            s.Main.Loop = false;
        });

        var counts = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            _test.Frame(0.125);
            counts.Add(system.ParticleCount);
            if (i == 7)
            {
                // the eighth frame ends the run: its particle is the last
                Assert.False(system.IsEmitting);
                // The end of emission is not the end of play: the system counts as playing until
                // its last particle dies.
                Assert.True(system.IsPlaying);
                Assert.Equal(1f, system.Time);
            }
        }

        Assert.Equal([1, 2, 3, 4, 4, 4, 4, 4, 3, 2, 1, 0], counts);
        Assert.False(system.IsPlaying);
        Assert.True(system.IsStopped);
        Assert.False(system.IsAlive());

        // playing again starts a new run from the beginning
        system.Play();
        _test.Frame(0.125);
        Assert.Equal(1, system.ParticleCount);
        // The earlier run ended at 1, so 0.125 shows that the clock was set back and did not carry
        // on.
        Assert.Equal(0.125f, system.Time);
    }

    [Fact]
    public void Play_pause_and_stop_reach_the_systems_below_unless_told_not_to()
    {
        ParticleSystem root = Make(s => s.Emission.RateOverTime = 8f, "Root");
        ParticleSystem child = Make(s => s.Emission.RateOverTime = 8f, "Child", root.Transform);
        ParticleSystem grandchild = Make(s => s.Emission.RateOverTime = 8f, "Grandchild", child.Transform);
        _test.Frames(4, 0.125);
        Assert.All([root, child, grandchild], s => Assert.Equal(4, s.ParticleCount));

        // Holds the root alone. The systems below go on to 6 while it stays at 4.
        root.Pause(withChildren: false);
        _test.Frames(2, 0.125);
        Assert.Equal((4, 6, 6), (root.ParticleCount, child.ParticleCount, grandchild.ParticleCount));
        Assert.True(root.IsPaused && !root.IsPlaying && !root.IsStopped);
        // Asks about the root without its children, so it is the root's own four held particles
        // that count.
        Assert.True(root.IsAlive(withChildren: false));

        // Pausing a system that is already paused must still reach its children, which were
        // playing until now.
        root.Pause();
        _test.Frames(2, 0.125);
        Assert.Equal((4, 6, 6), (root.ParticleCount, child.ParticleCount, grandchild.ParticleCount));

        // a paused run goes on from where it was
        root.Play();
        _test.Frame(0.125);
        Assert.Equal((5, 7, 7), (root.ParticleCount, child.ParticleCount, grandchild.ParticleCount));
        // Five frames were simulated, 5 × 0.125; the four spent paused do not count.
        Assert.Equal(0.625f, root.Time);

        // emission stops; the particles live out their lifetimes
        root.Stop();
        _test.Frame(0.125);
        Assert.Equal((5, 7, 7), (root.ParticleCount, child.ParticleCount, grandchild.ParticleCount));
        // Stopped says that nothing more is emitted, while alive says that particles remain, so
        // both can hold at once.
        Assert.True(root.IsStopped && !root.IsEmitting && root.IsAlive());

        // Puts all three back into play first, so that the clearing stop acts on running systems.
        root.Play();
        root.Stop(withChildren: true, ParticleSystemStopBehaviour.StopEmittingAndClear);
        Assert.Equal((0, 0, 0), (root.ParticleCount, child.ParticleCount, grandchild.ParticleCount));
        Assert.False(root.IsAlive());

        // a speed set while paused holds once the system plays on
        child.Play(withChildren: false);
        child.Pause(withChildren: false);
        child.Main.SimulationSpeed = 2f;
        _test.Frame(0.125);
        // The paused frame emits nothing even though the speed has changed.
        Assert.Equal(0, child.ParticleCount);
        child.Play(withChildren: false);
        _test.Frame(0.125);
        // One frame of 0.125 seconds at double speed simulates 0.25 seconds, and 8 × 0.25 is 2
        // births. The grandchild stays empty because these calls left the children out.
        Assert.Equal((2, 0.25f), (child.ParticleCount, child.Time));
        Assert.Equal(0, grandchild.ParticleCount);
    }

    [Fact]
    public void Disabling_a_system_stops_and_clears_it_and_enabling_plays_it_again()
    {
        ParticleSystem system = Make(s => s.Emission.RateOverTime = 8f);
        _test.Frames(3, 0.125);
        system.GameObject.SetActive(false);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);
        // A disabled system also leaves the engine's list, so it is no longer counted there.
        Assert.Equal(0, _test.Engine.Particles.SystemCount);

        system.GameObject.SetActive(true);
        Assert.True(system.IsPlaying);
        _test.Frame(0.125);
        // One particle and not four: enabling begins afresh and does not resume the cleared run.
        Assert.Equal(1, system.ParticleCount);

        // Without play on awake, enabling leaves the system stopped. This time the component
        // itself is switched, not its object.
        system.Main.PlayOnAwake = false;
        system.Enabled = false;
        system.Enabled = true;
        Assert.True(system.IsStopped);
    }

    [Fact]
    public void Simulation_speed_and_gravity_move_particles_by_the_simulated_time()
    {
        // one particle, born at the end of the fourth frame: rate 1 over quarter-second frames
        ParticleSystem system = Make(s =>
        {
            s.Emission.RateOverTime = 1f;
            s.Main.StartLifetime = 100f;
            s.Main.Duration = 100f;
            s.Main.GravityModifier = 1f;
            s.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        });
        system.Transform.Position = new Vector3(1, 2, 3);
        _test.Frames(4);
        Particle born = Assert.Single(system.Particles.ToArray());
        // Born at the end of the frame, so gravity has not touched it yet and it still sits at the
        // system's position.
        Assert.Equal(new Vector3(1, 2, 3), born.Position);

        // the velocity grows first, then moves the particle: after m steps of dt it has fallen g dt² m(m+1)/2
        _test.Frames(4);
        // The first particle is still at index 0, although the eighth frame has given birth to a
        // second one.
        Particle fallen = system.Particles[0];
        Assert.Equal(-9.81f, fallen.Velocity.Y, 4);
        // Four steps of 0.25 seconds: 0.0625 is the step squared and 10 is 4 × 5 / 2, a fall of
        // about 6.13 from the starting height of 2.
        Assert.Equal(2f - 9.81f * 0.0625f * 10f, fallen.Position.Y, 4);

        // twice the speed: a quarter-second frame simulates half a second
        system.Main.SimulationSpeed = 2f;
        float time = system.Time;
        _test.Frame();
        Assert.Equal(time + 0.5f, system.Time, 5);
        // One second of gravity before, and half a second more from the doubled frame.
        Assert.Equal(-9.81f * 1.5f, system.Particles[0].Velocity.Y, 4);

        // speed 0 holds everything still
        system.Main.SimulationSpeed = 0f;
        Vector3 still = system.Particles[0].Position;
        _test.Frames(3);
        Assert.Equal(still, system.Particles[0].Position);
    }

    /// <summary>
    /// Each test is given a particle's position and its unit direction. Bounds of 2.0002 are the
    /// radius of 2 plus room for the short way moved since birth. The box is checked against half
    /// its scale: 1, 2 and 3. For the cone, the Y of a unit direction is the cosine of its angle to
    /// up, so 30 degrees off means at least 0.866.
    /// </summary>
    public static TheoryData<string, ParticleSystemShapeType, Func<Vector3, Vector3, bool>> Shapes => new()
    {
        { "sphere of radius 2: inside, moving outwards", ParticleSystemShapeType.Sphere, (p, d) => p.Length() <= 2.0002f && Parallel(p, d) },
        { "hemisphere: the upper half", ParticleSystemShapeType.Hemisphere, (p, d) => p.Length() <= 2.0002f && p.Y >= 0 && d.Y >= 0 && Parallel(p, d) },
        { "cone of 30 degrees: from the base disc, at most 30 degrees off up", ParticleSystemShapeType.Cone,
            (p, d) => MathF.Abs(p.Y) <= 1e-3f && new Vector2(p.X, p.Z).Length() <= 2.0002f && d.Y >= MathF.Cos(MathF.PI / 6f) - 1e-4f },
        { "box of 2 x 4 x 6: inside, moving up", ParticleSystemShapeType.Box,
            (p, d) => MathF.Abs(p.X) <= 1f && MathF.Abs(p.Y) <= 2.0002f && MathF.Abs(p.Z) <= 3f && Vector3.Distance(d, Vector3.UnitY) < 1e-5f },
        { "circle: flat, outwards in the plane", ParticleSystemShapeType.Circle, (p, d) => p.Y == 0 && d.Y == 0 && p.Length() <= 2.0002f && Parallel(p, d) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_emit_inside_their_volume_in_their_direction(string description, ParticleSystemShapeType type, Func<Vector3, Vector3, bool> holds)
    {
        ParticleSystem system = Make(s =>
        {
            // 1024 a second over frames of 1/1024 second gives one birth a frame; both are exact
            // in binary, so 100 frames give exactly 100 particles.
            s.Emission.RateOverTime = 1024f;
            // Barely moves the particles, yet must not be 0, since the check takes the direction
            // from the velocity.
            s.Main.StartSpeed = 0.001f;
            s.Main.StartLifetime = 10f;
            s.Shape.Enabled = true;
            s.Shape.ShapeType = type;
            s.Shape.Radius = 2f;
            s.Shape.Angle = 30f;
            s.Shape.Scale = type == ParticleSystemShapeType.Box ? new Vector3(2, 4, 6) : Vector3.One;
        });

        // one particle a frame, each moving a ten-thousandth of a unit at most before the check
        _test.Frames(100, 1.0 / 1024);
        Particle[] particles = system.Particles.ToArray();
        Assert.Equal(100, particles.Length);
        Assert.All(particles, p => Assert.True(holds(p.Position, Vector3.Normalize(p.Velocity)), $"{description}: {p.Position} moving {p.Velocity}"));
        // Particles that all started at one point could satisfy the shape's condition, so their
        // distances from the centre must also differ.
        float spread = particles.Max(p => p.Position.Length()) - particles.Min(p => p.Position.Length());
        Assert.True(spread > 0.5f, $"{description}: the particles start almost in one place ({spread})");
    }

    /// <summary>
    /// The cross product of two unit vectors has the sine of their angle as its length, near 0 for
    /// vectors on one line. A position almost at the centre has no usable direction and passes.
    /// </summary>
    private static bool Parallel(Vector3 a, Vector3 b) => a.Length() < 1e-4f || Vector3.Cross(Vector3.Normalize(a), Vector3.Normalize(b)).Length() < 1e-3f;

    [Theory]
    [InlineData(ParticleSystemScalingMode.Hierarchy, 6f, 6f)]
    [InlineData(ParticleSystemScalingMode.Local, 3f, 3f)]
    [InlineData(ParticleSystemScalingMode.Shape, 1f, 6f)]
    public void Scaling_modes_take_the_scale_they_name(ParticleSystemScalingMode mode, float sizeScale, float shapeScale)
    {
        var parent = new GameObject("Parent");
        // The parent's scale of 2 and the system's own 3 make 6 over the hierarchy. Hierarchy uses
        // 6 for both size and shape, Local uses 3 for both, and Shape leaves the size at 1 while
        // the shape takes 6.
        parent.Transform.LocalScale = new Vector3(2f);
        ParticleSystem system = Make(s =>
        {
            s.Emission.RateOverTime = 100f;
            s.Main.StartLifetime = 10f;
            s.Main.StartSize = 0.5f;
            s.Main.ScalingMode = mode;
            s.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
            s.Shape.Enabled = true;
            s.Shape.ShapeType = ParticleSystemShapeType.Circle;
            // With radius 1 and no start speed, the farthest particle's distance is the shape's
            // scale itself.
            s.Shape.Radius = 1f;
        }, parent: parent.Transform);
        system.Transform.LocalScale = new Vector3(3f);

        system.GetPlacement(out float scale);
        Assert.Equal(sizeScale, scale);
        _test.Frames(2);
        Particle[] particles = system.Particles.ToArray();
        // 100 a second over two quarter-second frames.
        Assert.Equal(50, particles.Length);
        Assert.All(particles, p => Assert.Equal(0.5f * sizeScale, p.Size, 5));
        float reach = particles.Max(p => p.Position.Length());
        // Random points seldom land right on the edge, so the farthest of the 50 need only come
        // within a fifth of it; the upper bound leaves room for rounding alone.
        Assert.InRange(reach, shapeScale * 0.8f, shapeScale * 1.0001f);
    }

    [Fact]
    public void Particles_in_local_space_follow_their_object_and_those_in_world_space_stay_behind()
    {
        ParticleSystem local = Make(s => { s.Emission.RateOverTime = 4f; s.Main.StartLifetime = 10f; });
        ParticleSystem world = Make(s =>
        {
            s.Emission.RateOverTime = 4f;
            s.Main.StartLifetime = 10f;
            s.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        });
        // One particle is born in this frame at the origin, and a second in the next frame, after
        // both objects have moved to X = 5.
        _test.Frame();
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        _test.Frame();

        Assert.True(local.TryGetWorldBounds(out var l));
        Assert.True(world.TryGetWorldBounds(out var w));
        Assert.Equal(5f, l.Center.X, 4);
        // The world-space particles lie at 0 and 5, so their box is centred at 2.5. The local ones
        // moved along with their object, which puts their box at 5.
        Assert.Equal(2.5f, w.Center.X, 4);
        Assert.Equal([Vector3.Zero, Vector3.Zero], local.Particles.ToArray().Select(p => p.Position));
        // Sorted by X, so the check does not rest on the order of the store.
        Assert.Equal(new Vector3[] { new(0, 0, 0), new(5, 0, 0) }, world.Particles.ToArray().Select(p => p.Position).OrderBy(p => p.X));
    }

    [Fact]
    public void A_seed_gives_the_same_particles_every_run_and_another_seed_others()
    {
        Vector3[] Run(uint seed)
        {
            ParticleSystem s = Make(p =>
            {
                // Replaces the seed set by Make, before the object is activated.
                p.RandomSeed = seed;
                p.Emission.RateOverTime = 20f;
                p.Main.StartSpeed = ParticleValue.Between(1f, 3f);
                p.Main.StartLifetime = 10f;
                p.Shape.Enabled = true;
            });
            _test.Frames(2);
            Vector3[] positions = s.Particles.ToArray().Select(p => p.Position).ToArray();
            // Removes the system at once, so that no earlier run is simulated beside the next one.
            EngineObject.DestroyImmediate(s.GameObject);
            return positions;
        }

        Vector3[] first = Run(11);
        // 20 a second over half a second. Checking the count first keeps two empty runs from
        // passing as the same.
        Assert.Equal(10, first.Length);
        Assert.Equal(first, Run(11));
        Assert.NotEqual(first, Run(12));
    }

    [Fact]
    public void The_store_never_holds_more_than_the_limit()
    {
        ParticleSystem system = Make(s =>
        {
            // Asks for 250 million births in a quarter-second frame, so the limit must cut the
            // number down before the births are carried out one by one.
            s.Emission.RateOverTime = 1e9f;
            s.Main.StartLifetime = 10f;
            s.Main.MaxParticles = 50;
        });
        _test.Frames(3);
        Assert.Equal(50, system.ParticleCount);

        system.Main.MaxParticles = int.MaxValue;
        // The setter keeps the limit in range: too large becomes the upper bound, and negative
        // becomes 0.
        Assert.Equal(MainModule.MaxParticlesLimit, system.Main.MaxParticles);
        system.Main.MaxParticles = -5;
        Assert.Equal(0, system.Main.MaxParticles);
        _test.Frame();
        // Lowering the limit to 0 does not remove particles that are already alive; about a second
        // into lives of ten, all 50 are still there.
        Assert.Equal(50, system.ParticleCount);
    }

    /// <summary>
    /// Each row spoils settings of a system that would otherwise work. Rows with two assignments to
    /// one property also try the setter again after it has been given NaN.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>> BadValues => new()
    {
        { "rate NaN", s => s.Emission.RateOverTime = float.NaN },
        { "rate infinite", s => s.Emission.RateOverTime = float.PositiveInfinity },
        { "negative rate", s => s.Emission.RateOverTime = -5f },
        { "lifetime NaN", s => s.Main.StartLifetime = float.NaN },
        { "lifetime 0", s => s.Main.StartLifetime = 0f },
        { "speed NaN", s => s.Main.StartSpeed = float.NaN },
        { "size infinite", s => s.Main.StartSize = float.NegativeInfinity },
        { "gravity NaN", s => s.Main.GravityModifier = float.NaN },
        { "duration NaN and 0", s => { s.Main.Duration = float.NaN; s.Main.Duration = 0f; } },
        { "simulation speed NaN and negative", s => { s.Main.SimulationSpeed = float.NaN; s.Main.SimulationSpeed = -1f; } },
        { "radius NaN", s => { s.Shape.Enabled = true; s.Shape.Radius = float.NaN; s.Shape.Angle = float.NaN; } },
        { "shape scale NaN", s => { s.Shape.Enabled = true; s.Shape.Scale = new Vector3(float.NaN); } },
        { "time NaN", s => s.Time = float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Values_that_cannot_be_simulated_emit_nothing_or_are_kept_in_range(string description, Action<ParticleSystem> spoil)
    {
        ParticleSystem system = Make(s =>
        {
            s.Emission.RateOverTime = 8f;
            // Speed and gravity are on, so a bad number has a way to reach the positions.
            s.Main.StartSpeed = 1f;
            s.Main.GravityModifier = 1f;
            // Comes last, so that the bad values are not overwritten by the good ones.
            spoil(s);
        });
        _test.Frames(8, 0.125);

        // Bad values must not show up as logged errors either.
        Assert.Empty(_test.Errors);
        Assert.True(system.Main.Duration >= MainModule.MinDuration && float.IsFinite(system.Main.Duration), description);
        Assert.True(system.Main.SimulationSpeed >= 0f && float.IsFinite(system.Main.SimulationSpeed), description);
        Assert.All(system.Particles.ToArray(), p =>
        {
            // One sum checks three numbers: a NaN or infinite component makes the whole sum
            // non-finite.
            Assert.True(float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z), description + ": position " + p.Position);
            Assert.True(float.IsFinite(p.Size) && p.Size >= 0f, description + ": size " + p.Size);
        });
        // Some rows emit nothing, and an empty system has no box to check.
        if (system.ParticleCount > 0)
        {
            Assert.True(system.TryGetWorldBounds(out var box) && float.IsFinite(box.Extents.Length()), description);
        }
    }
}
