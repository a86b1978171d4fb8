/*
 * Checks the ribbon mesh that Trail2D builds behind a moving object. A call of MeshTrail stands
 * for one fixed step: it spawns, ages, moves and removes points and rebuilds the mesh, so the
 * tests call it directly and then read the points, counters and vertices. Points are stored newest
 * first and grouped in chains, one for each time the trail is switched on. The Trail helper sets
 * the global fixed step and raises the reset and on flags, so the first call reads the settings
 * and pre-fills the ribbon.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Render;

namespace Vorn.Tests.Render;

public sealed class Trail2DTests : IDisposable
{
    private readonly EffectsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The default step of 1/16 is exact in binary, so ages such as 0.1875 can be compared without
    /// a tolerance. Length 2 over life 0.2 gives the speed of 10 used in the worked numbers below,
    /// and width 2 puts the edges at x = 1 and x = -1.
    /// </summary>
    private static Trail2D Trail(float lifeTime, float length = 2f, float straighten = 0f, float step = 0.0625f, Trail2D.PointSpawnPerSecond rate = Trail2D.PointSpawnPerSecond.x10)
    {
        // The step is global, not per trail: a second call in the same test changes it for trails
        // made earlier too.
        Time.FixedDeltaTime = step;
        var go = new GameObject("Glider");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        Trail2D trail = go.AddComponent<Trail2D>();
        (trail.lifeTime, trail.length, trail.width, trail.straightenPositionFactor, trail.pointSpawnPerSecond) = (lifeTime, length, 2f, straighten, rate);
        // Rate and life time are read at a reset, so the flag has to be up before the first step
        // for the values above to count.
        trail.reset = true;
        trail.on = true;
        return trail;
    }

    private static float[] Ages(Trail2D trail) => [.. trail.points.Select(p => p.spawnTime)];

    // Rate x10 (interval 0.1), life 0.2 (two pre-filled points), speed 10, step 1/16, half-width 1: the
    // newest point sits on the emitter, the pre-filled ones 1 and 2 ahead along +z, moved one step on.
    public static TheoryData<Vector3, float> Emitters => new()
    {
        { Vector3.Zero, 0f },
        { new Vector3(5f, 1f, -3f), 0f },
        { new Vector3(5f, 1f, -3f), 90f },
        { new Vector3(-2f, 0f, 7f), 215f },
    };

    [Theory]
    [MemberData(nameof(Emitters))]
    public void The_first_step_builds_the_strip_in_the_objects_own_frame(Vector3 position, float yaw)
    {
        Trail2D trail = Trail(lifeTime: 0.2f);
        trail.Transform.Position = position;
        trail.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);

        trail.MeshTrail();

        Mesh mesh = trail.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(trail.mesh, mesh);
        // Three points give five vertices, because both ends of a chain get an extra one on the
        // opposite edge to square the strip off. Neighbouring points lie on alternating edges, and
        // the pre-filled ones have moved 10 * 0.0625 = 0.625, from 1 and 2 to 1.625 and 2.625. The
        // list is the same for every emitter pose because vertices are stored in the object's own
        // frame.
        Vector3[] expected =
        [
            new(1f, 0f, 0f), new(-1f, 0f, 0f), new(1f, 0f, 1.625f), new(-1f, 0f, 2.625f), new(1f, 0f, 2.625f),
        ];
        Assert.Equal(expected.Length, mesh.VertexCount);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], mesh.Vertices[i]) < 1e-4f, $"vertex {i}: {mesh.Vertices[i]}, wanted {expected[i]}");
        }

        // Alternating edges would turn every second triangle over, so the order of the last two
        // corners is swapped in turn to keep one winding.
        Assert.Equal([0, 2, 1, 1, 2, 3, 2, 4, 3], mesh.Triangles);
        Assert.Equal([0f, 1f, 0f, 1f, 0f], mesh.Uv!.Select(uv => uv.X));
        // V is age over life time: 0.1875 / 0.2 = 0.9375 and 0.3125 / 0.2 = 1.5625. A value above
        // 1 appears because the mesh still shows the point that this same step then removes.
        Assert.Equal([0f, 0f, 0.9375f, 1.5625f, 1.5625f], mesh.Uv!.Select(uv => uv.Y));
        Assert.All(mesh.Colors!, c => Assert.Equal(Color.White, c));

        // the oldest point (age 0.3125) was past its life and went; the one before is now the chain's end
        Assert.Equal([0f, 0.1875f], Ages(trail));
        Assert.True(trail.points[1].isFirst);
        Assert.Equal(1, trail.numChains);
    }

    public static TheoryData<Trail2D.PointSpawnPerSecond, float, float, int> SwitchOns => new()
    {
        // rate, life time, step, pre-filled points
        { Trail2D.PointSpawnPerSecond.x10, 1f, 0.02f, 10 },
        { Trail2D.PointSpawnPerSecond.x20, 1f, 0.02f, 20 },
        { Trail2D.PointSpawnPerSecond.x50, 0.5f, 0.02f, 25 },
        { Trail2D.PointSpawnPerSecond.x25, 0.2f, 0.02f, 5 },
    };

    [Theory]
    [MemberData(nameof(SwitchOns))]
    public void Switching_on_fills_a_life_times_worth_of_points_at_once(Trail2D.PointSpawnPerSecond rate, float lifeTime, float step, int prefilled)
    {
        Trail2D trail = Trail(lifeTime, step: step, rate: rate);

        trail.MeshTrail();

        // The pre-fill is life time times rate, such as 0.5 * 50 = 25. The step then adds the
        // point on the emitter, and each point accounts for one triangle, hence 3 * (prefilled +
        // 1) indices; the single chain adds two vertices.
        Assert.Equal(prefilled, trail.vertNums);
        Assert.Equal(prefilled, trail.firstFrameTimes.Count);
        Assert.Equal(3 * (prefilled + 1), trail.numTriPoints);
        Assert.Equal(prefilled + 1 + 2, trail.mesh!.VertexCount);
        float interval = 1f / trail.pointSpawnSpeed;
        for (int j = 0; j < prefilled; j++)
        {
            // A point can spawn only on a step, so its age is its due time rounded up, by no more
            // than one step. At x20 the first is due at 0.05 and comes at 0.06 with a step of
            // 0.02.
            Assert.InRange(trail.firstFrameTimes[j], (j + 1) * interval - 1e-4f, (j + 1) * interval + step);
        }
    }

    [Fact]
    public void A_step_longer_than_the_interval_ages_each_prefilled_point_a_step_and_spawns_one_point_a_step()
    {
        // interval 0.1, step 0.25, life 0.5: pre-fill ages 0.25 .. 1.25; after the move only the point aged
        // exactly the life time stays (removal needs an age strictly greater)
        Trail2D trail = Trail(lifeTime: 0.5f, step: 0.25f);

        trail.MeshTrail();
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1.25f], trail.firstFrameTimes);
        // The step adds 0.25 to the ages just listed: 0.25 becomes 0.5 and stays, the rest pass
        // the life time and go.
        Assert.Equal([0f, 0.5f], Ages(trail));

        trail.MeshTrail();
        Assert.Equal([0f, 0.25f], Ages(trail)); // the spawn due at once: one new point, the old one now past 0.5
        trail.MeshTrail();
        Assert.Equal([0f, 0.25f, 0.5f], Ages(trail));
    }

    [Fact]
    public void Each_switch_on_starts_a_chain_and_the_mesh_gets_two_extra_vertices_per_chain()
    {
        Trail2D trail = Trail(lifeTime: 0.2f);
        trail.MeshTrail();
        trail.on = false;
        // This step, run while switched off, closes the chain; the next switch-on then opens a
        // second one while a point of the first is still alive.
        trail.MeshTrail();
        Assert.False(trail.activeChain);
        trail.on = true;
        trail.MeshTrail();

        Assert.Equal(2, trail.numChains);
        Assert.Equal(trail.numTriPoints / 3 + 2 * 2, trail.mesh!.VertexCount);
        Assert.Equal(2, trail.points.Count(p => p.isFirst));

        trail.on = false;
        // Ten steps last 0.625, well over the life of 0.2, and nothing spawns while the trail is
        // off, so the mesh has to end up empty and not keep its last shape.
        for (int i = 0; i < 10; i++)
        {
            trail.MeshTrail();
        }

        Assert.Empty(trail.points);
        Assert.Equal(0, trail.numChains);
        Assert.Equal(0, trail.mesh!.VertexCount);
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.3f, true)]
    public void An_odd_prefill_flips_once_more_so_the_next_point_lies_across_from_the_newest(float lifeTime, bool odd)
    {
        Trail2D trail = Trail(lifeTime);
        trail.MeshTrail();

        // Confirms that the life time gives the parity the case is about: 0.2 at interval 0.1
        // pre-fills two points, 0.3 pre-fills three.
        Assert.Equal(odd, (trail.vertNums & 1) == 1);
        Assert.NotEqual(trail.points[0].flip, trail.flip);
    }

    [Fact]
    public void With_straightening_the_prefill_is_placed_along_forward_by_its_age_and_pulled_to_its_neighbour()
    {
        // factor 0.5, rate x10 (correction 0.32), speed 10: the prefill lies 10 * 0.32 * 0.5 * age ahead
        // (0.2 and 0.4), moves a step (+0.625) and is pulled halfway to its newer neighbour
        Trail2D trail = Trail(lifeTime: 0.2f, straighten: 0.5f);

        trail.MeshTrail();

        // Points are pulled from newest to oldest, each towards a neighbour already moved: (0.825
        // + 0) / 2 = 0.4125, then (1.025 + 0.4125) / 2 = 0.71875. The other order would give a
        // different second value.
        Assert.Equal([0f, 0f, 0.4125f, 0.71875f, 0.71875f], trail.mesh!.Vertices.Select(v => MathF.Round(v.Z, 5)));
    }

    // the vertex count after two steps (two points, one chain); a life time clamped to 0.001 keeps only the
    // point on the emitter
    public static TheoryData<string, Action<Trail2D>, int> BadSettings => new()
    {
        { "zero width", t => t.width = 0f, 4 },
        { "NaN width", t => t.width = float.NaN, 4 },
        { "zero life time", t => t.lifeTime = 0f, 0 },
        { "NaN length", t => t.length = float.NaN, 4 },
        { "rate out of the table", t => t.pointSpawnPerSecond = (Trail2D.PointSpawnPerSecond)9, 4 },
        { "a life time of a day", t => t.lifeTime = 86400f, Trail2D.MaxPrefill + 1 + 2 },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_out_of_range_are_said_once_and_the_trail_still_draws(string what, Action<Trail2D> spoil, int vertices)
    {
        // The healthy trail is a control: it must add no warning to the shared log and must still
        // draw its 3 points + 2 = 5 vertices.
        Trail2D healthy = Trail(lifeTime: 0.2f);
        Trail2D trail = Trail(lifeTime: 0.2f);
        spoil(trail);

        // Two steps on the same bad setting, since a warning repeated per step would break the
        // check for a single one.
        trail.MeshTrail();
        trail.MeshTrail();
        healthy.MeshTrail();

        Assert.Single(_f.Log, l => l.Kind == LogKind.Warning && l.Message.Contains("out of range", StringComparison.Ordinal));
        Assert.Equal(vertices, trail.mesh!.VertexCount);
        Assert.All(trail.mesh.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z), what));
        // A life time of a day at ten points a second would ask for 864000 points; the cap keeps
        // the pre-fill bounded.
        Assert.InRange(trail.vertNums, 0, Trail2D.MaxPrefill);
        Assert.Equal(5, healthy.mesh!.VertexCount);
    }

    [Fact]
    public void A_rate_or_life_time_changed_while_running_takes_effect_at_the_next_reset()
    {
        Trail2D trail = Trail(lifeTime: 0.2f);
        trail.MeshTrail();
        (trail.pointSpawnPerSecond, trail.lifeTime) = (Trail2D.PointSpawnPerSecond.x50, 0.4f);
        trail.MeshTrail();
        // Still the old rate and 0.2 * 10 = 2 points; after the reset below it becomes 0.4 * 50 =
        // 20.
        Assert.Equal((10f, 2), (trail.pointSpawnSpeed, trail.vertNums));

        trail.reset = true;
        trail.MeshTrail();
        Assert.Equal((50f, 20, 1f), (trail.pointSpawnSpeed, trail.vertNums, trail.correctionFactor));
    }

    [Fact]
    public void An_emitter_at_a_position_that_is_not_finite_waits_and_keeps_its_ribbon()
    {
        Trail2D trail = Trail(lifeTime: 0.5f);
        trail.MeshTrail();
        float[] before = Ages(trail);
        Vector3[] drawn = trail.mesh!.Vertices;

        trail.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        trail.MeshTrail();
        trail.MeshTrail();

        Assert.Single(_f.Log, l => l.Kind == LogKind.Warning && l.Message.Contains("not finite", StringComparison.Ordinal));
        // Unchanged ages show that the whole step is skipped, ageing included, and not just the
        // spawning of a new point.
        Assert.Equal(before, Ages(trail));
        Assert.Equal(drawn, trail.mesh.Vertices);

        // Back at a finite position the trail carries on, and no NaN from the skipped steps may
        // have reached a stored point.
        trail.Transform.Position = new Vector3(1f, 0f, 0f);
        trail.MeshTrail();
        Assert.All(trail.mesh.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    [Fact]
    public void The_authoring_aid_removes_itself_when_it_starts()
    {
        var go = new GameObject("Glider");
        go.AddComponent<Trail2DEditor>();
        // Two frames leave time for the component to start and for its removal to take effect
        // before the lookup.
        _f.Frame();
        _f.Frame();
        Assert.Null(go.GetComponent<Trail2DEditor>());
    }
}
