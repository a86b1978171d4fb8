/*
 * Drives agents over the demo mesh and checks what the game code around them reports: the
 * listener's moving, arrived and failed callbacks, the sampling and link helpers, and the
 * alignment of a body to the ground. Most agent tests start from Walker, which loads the mesh and
 * returns an agent with its listener. They then set a destination, register callbacks and step
 * frames of fixed length, so that times and distances can be worked out by hand. Lua scripts take
 * the place of C# callers where the binding itself is under test, with nil standing in for out
 * parameters.
 */
using System.Numerics;
using Vorn.Engine.Navigation;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;
using Vorn.Game;
using Vorn.Tests.Script;

namespace Vorn.Tests.Game;

/// <summary>
/// The listener, the helpers and ground alignment on the demo's mesh: a 10 x 10 field round a rock
/// (x 4..6, z 3..7), a mud strip east of it (x 10..12) and an island south (z -5..-2) that a link reaches.
/// </summary>
public class NavigationTests
{
    /// <summary>
    /// Loads the mesh before the agent exists and places the object before adding the agent, so the
    /// agent starts on the mesh at the given point. The listener goes on the same object after the
    /// agent. Call it once per fixture, since each call adds the mesh data again.
    /// </summary>
    private static (NavMeshAgent Agent, NavMeshListener Listener) Walker(ScriptFixture f, Vector3 at)
    {
        f.Engine.Navigation.AddNavMeshData(DemoNavMesh.Load());
        var go = new GameObject("dino");
        go.Transform.Position = at;
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 2f;
        agent.StoppingDistance = 0.1f;
        return (agent, go.AddComponent<NavMeshListener>());
    }

    [Fact]
    public void The_scripts_hear_moving_then_arrival_once_and_may_give_the_next_destination_from_the_callback()
    {
        using ScriptFixture f = new();
        (NavMeshAgent agent, NavMeshListener listener) = Walker(f, new Vector3(1f, 0f, 5f));
        f.State.SetGlobal("listener", listener);
        f.State.SetGlobal("agent", agent);
        // The first arrival sets a new destination and registers callbacks from inside the
        // callback. The listener must keep that new registration when the call returns, or the
        // second leg would never report. The second moving function leaves the name alone, so the
        // name read later comes from the first leg.
        f.Run("""
            moving, arrived, failed, legs = 0, 0, 0, 0
            local function reached(go)
              arrived = arrived + 1
              if arrived == 1 then
                agent:SetDestination(Vector3.New(1, 0, 9))
                listener:SetCallback(function() moving = moving + 1 end, reached, function() failed = failed + 1 end)
              end
            end
            agent:SetDestination(Vector3.New(8, 0, 5))
            listener:SetCallback(function(go) moving = moving + 1; who = go.name end, reached, function() failed = failed + 1 end)
            """);

        // The two legs round the rock are about 8.4 and 8.2 units. 200 frames of 0.05 s at speed 2
        // allow 20 units, enough for both with time left to show that arrival is not reported
        // again.
        for (int i = 0; i < 200; i++)
        {
            f.Frame(0.05);
        }

        Assert.Equal(2, f.Global<int>("arrived"));
        Assert.Equal(0, f.Global<int>("failed"));
        Assert.True(f.Global<int>("moving") > 20);
        Assert.Equal("dino", f.Global<string>("who"));
        Assert.Equal(1f, agent.Transform.Position.X, 0.15f);
        Assert.Equal(9f, agent.Transform.Position.Z, 0.15f);
        Assert.False(listener.mStart);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void A_destination_within_the_stopping_distance_arrives_on_the_first_check_without_moving()
    {
        using ScriptFixture f = new();
        (NavMeshAgent agent, NavMeshListener listener) = Walker(f, new Vector3(1f, 0f, 1f));
        agent.StoppingDistance = 1f;
        agent.SetDestination(new Vector3(1.5f, 0f, 1f));
        int moving = 0, arrived = 0;
        // One frame runs before the callbacks are set, so the agent has taken up its destination
        // when the listener first checks it.
        f.Frame(0.05);
        listener.SetCallback(_ => moving++, _ => arrived++, null);
        f.Frame(0.05);
        f.Frame(0.05);
        // The goal is 0.5 away and the stopping distance is 1, so arrival comes without a moving
        // call. The second frame shows that arrival is reported once.
        Assert.Equal((0, 1), (moving, arrived));
    }

    [Fact]
    public void An_agent_held_by_an_obstacle_fails_once_its_stuck_time_adds_up()
    {
        using ScriptFixture f = new();
        (NavMeshAgent agent, NavMeshListener listener) = Walker(f, new Vector3(1f, 0f, 5f));
        var wall = new GameObject("crate");
        wall.Transform.Position = new Vector3(2.5f, 0f, 5f);
        NavMeshObstacle obstacle = wall.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Box;
        // The crate covers x 2..3 and z -1..11, the whole depth of the field, so there is no way
        // round to the goal at x 3.5.
        obstacle.Size = new Vector3(1f, 2f, 12f);
        agent.SetDestination(new Vector3(3.5f, 0f, 5f));
        int failed = 0, arrived = 0;
        f.Frame(0.25);
        listener.SetCallback(null, _ => arrived++, _ => failed++);
        // 60 frames of 0.25 s make 15 s. The agent needs a moment to reach the crate and then 10 s
        // of stuck time to fail, and the rest shows that the failure is not repeated.
        for (int i = 0; i < 60; i++)
        {
            f.Frame(0.25);
        }

        Assert.Equal((1, 0), (failed, arrived));
        // The agent stops at the crate's near face, x = 2, with 0.1 allowed. After the failure it
        // holds no path either.
        Assert.True(agent.Transform.Position.X < 2.1f);
        Assert.False(agent.HasPath);
    }

    /// <summary>
    /// Stuck and moved frames alternate, starting with a stuck one. 80 frames hold 40 stuck ones,
    /// 40 * 0.25 = 10 s, which reaches the limit; 78 hold 39, or 9.75 s. A step of 0.25 adds up
    /// exactly in binary, so the boundary is not blurred by rounding.
    /// </summary>
    [Theory]
    [InlineData("40 stuck frames of 0.25 s, each after a moved one, make 10 s", 80, 1)]
    [InlineData("39 stuck frames stay short of the limit", 78, 0)]
    public void Stuck_time_counts_only_stuck_frames(string because, int frames, int failures)
    {
        using ScriptFixture f = new();
        (NavMeshAgent agent, NavMeshListener listener) = Walker(f, new Vector3(1f, 0f, 1f));
        // slow enough that the agent's own walk does not arrive within the frames
        agent.UpdatePosition = false;
        agent.Speed = 0.05f;
        agent.SetDestination(new Vector3(9f, 0f, 1f));
        f.Frame(0.25);
        int failed = 0;
        listener.SetCallback(null, null, _ => failed++);
        // Lifting the wander limit leaves stuck time as the one way to fail in this test.
        listener.MaxWanderCount = int.MaxValue;
        for (int i = 0; i < frames; i++)
        {
            // every other frame the creature is moved by hand: not a stuck frame
            if (i % 2 == 1)
            {
                // The offset swaps sign, +0.05 at i = 1 and -0.05 at i = 3, so the object counts
                // as moved but does not drift away.
                listener.Transform.Position += new Vector3(0f, 0f, i % 4 == 1 ? 0.05f : -0.05f);
            }

            f.Frame(0.25);
        }

        Assert.True(failures == failed, because);
    }

    [Fact]
    public void A_growing_remaining_distance_fails_after_a_hundred_checks_even_when_they_are_apart()
    {
        using ScriptFixture f = new();
        (NavMeshAgent agent, NavMeshListener listener) = Walker(f, new Vector3(1f, 0f, 1f));
        agent.SetDestination(new Vector3(9f, 0f, 1f));
        f.Frame(0.05);
        int failed = 0;
        listener.SetCallback(null, null, _ => failed++);
        // Stuck time is put out of reach, so the failure below can come from the wander count
        // alone.
        listener.maxStuckTime = float.MaxValue;
        // Writing lastDis fakes the previous distance. The true one stays between the two values:
        // above 0 it reads as growing and adds one, below 1000 it reads as shrinking and adds
        // none, but must not reset the count either. The 198 frames of 0.01 s last about 2 s, too
        // short to walk the 8 units at speed 2.
        for (int i = 0; i < 99; i++)
        {
            listener.lastDis = 0f;
            f.Frame(0.01);
            listener.lastDis = 1000f;
            f.Frame(0.01);
        }

        Assert.Equal(99, listener.WanderCount);
        Assert.Equal(0, failed);
        // The hundredth growing check reaches the limit: the listener fails once and its count
        // returns to 0.
        listener.lastDis = 0f;
        f.Frame(0.01);
        Assert.Equal(1, failed);
        Assert.Equal(0, listener.WanderCount);
    }

    [Fact]
    public void Scripts_snap_points_onto_the_mesh_by_filter_and_by_agent()
    {
        using ScriptFixture f = new();
        (NavMeshAgent agent, _) = Walker(f, new Vector3(1f, 0f, 1f));
        f.State.SetGlobal("agent", agent);
        // (5, 2, 5) lies above the rock's centre, so a reach of 5 finds its rim, 1 unit to the
        // side and 2 down. From (5, 0, 5) a reach of 0.5 falls short of that rim. Mask -1 has all
        // bits set, while 8 has a single bit, which still admits the mud strip.
        f.Run("""
            hit, p = NavMeshUtils.SamplePositionWithFilter(Vector3.New(5, 2, 5), nil, 0, -1, 5)
            rock, rp = NavMeshUtils.SamplePositionWithFilter(Vector3.New(5, 0, 5), nil, 0, -1, 0.5)
            mud, mp = NavMeshUtils.SamplePositionWithFilter(Vector3.New(11, 0, 5), nil, 0, 8, 0.5)
            far, fp = NavMeshUtils.SamplePositionWithAgent(Vector3.New(50, 0, 50), nil, agent, 3)
            px, pz, fx = p.x, p.z, fp.x
            """);
        Assert.True(f.Global<bool>("hit"));
        // Which side of the rim wins is left open; the point has to lie on one of the rock's four
        // edges.
        Assert.True(f.Global<double>("px") is 4.0 or 6.0 || f.Global<double>("pz") is 3.0 or 7.0);
        Assert.False(f.Global<bool>("rock"));
        Assert.True(f.Global<bool>("mud"));
        Assert.False(f.Global<bool>("far"));
        // A failed sample still returns a position, and its x is 0.
        Assert.Equal(0.0, f.Global<double>("fx"));
    }

    [Fact]
    public void A_walker_crosses_the_link_to_the_island_by_hand_and_walks_on()
    {
        using ScriptFixture f = new();
        (NavMeshAgent agent, _) = Walker(f, new Vector3(1f, 0f, 2f));
        agent.BaseOffset = 0.5f;
        agent.SetDestination(new Vector3(1f, 0f, -4f));
        f.State.SetGlobal("agent", agent);
        int frames = 0;
        // Walks until the agent stands on the link. The cap of 100 frames turns a missed link into
        // a failed assertion instead of an endless loop.
        while (!agent.IsOnOffMeshLink && frames++ < 100)
        {
            f.Frame(0.1);
        }

        Assert.True(agent.IsOnOffMeshLink);
        f.Run("ex, ey, ez = NavMeshUtils.GetLinkEndPosition(agent, nil, nil, nil)");
        // The height is 0.5 because the agent's BaseOffset is added to the link's end, so the
        // object does not sink when moved there.
        Assert.Equal(new[] { 1.0, 0.5, -2.5 }, new[] { f.Global<double>("ex"), f.Global<double>("ey"), f.Global<double>("ez") });
        for (int i = 0; i < 40 && agent.IsOnOffMeshLink; i++)
        {
            // LinkMove advances a step per call, so it is repeated before each frame until the
            // agent has left the link.
            f.Run("NavMeshUtils.LinkMove(agent)");
            f.Frame(0.1);
        }

        Assert.False(agent.IsOnOffMeshLink);
        // From the link's end at z -2.5 to the goal is 1.5 units. 4 s at speed 2 is ample, and
        // arriving shows that the path survived the crossing.
        for (int i = 0; i < 40; i++)
        {
            f.Frame(0.1);
        }

        Assert.Equal(-4f, agent.Transform.Position.Z, 0.2f);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void A_carving_obstacle_takes_its_triangles_out_until_it_is_switched_off()
    {
        using ScriptFixture f = new();
        f.Engine.Navigation.AddNavMeshData(DemoNavMesh.Load());
        var rockGo = new GameObject("boulder");
        rockGo.Transform.Position = new Vector3(11f, 0f, 5f);
        NavMeshObstacle boulder = rockGo.AddComponent<NavMeshObstacle>();
        boulder.Radius = 0.5f;
        boulder.Carving = true;
        f.Frame(0.1);
        Assert.True(boulder.CarvedTriangleCount > 0);
        // The reach of 0.2 is smaller than the boulder's radius of 0.5, so the sample cannot slip
        // to mesh beyond the hole.
        Assert.False(NavMeshUtils.SamplePositionWithFilter(new Vector3(11f, 0f, 5f), out _, 0, -1, 0.2f));

        boulder.Enabled = false;
        // No frame runs after switching off, so the triangles have to be back by the very next
        // query.
        Assert.True(NavMeshUtils.SamplePositionWithFilter(new Vector3(11f, 0f, 5f), out _, 0, -1, 0.2f));
    }

    /// <summary>
    /// The ramp rises towards +z. Heading 0 therefore walks up it, and heading 90 faces +x and
    /// walks across it, which moves the same 30 degrees from pitch to roll.
    /// </summary>
    [Theory]
    [InlineData(AgentNormalController.RayCastType.Center, 0f, 30f)]
    [InlineData(AgentNormalController.RayCastType.TwoPoint, 0f, 30f)]
    [InlineData(AgentNormalController.RayCastType.Center, 90f, 30f)]
    public void Ground_alignment_tilts_the_body_along_a_slope(AgentNormalController.RayCastType type, float heading, float slope)
    {
        using ScriptFixture f = new();
        int ground = 9;
        // The ground is recognised by its layer name, so the name is given to the slot that the
        // ramp uses.
        f.Engine.Layers.SetName(ground, AgentNormalController.GroundLayer);
        var ramp = new GameObject("ramp") { Layer = ground };
        ramp.Transform.Rotation = Vorn.Engine.Mathematics.QuaternionMath.Euler(-slope, 0f, 0f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(100f, 0.1f, 100f);
        var dino = new GameObject("dino");
        dino.Transform.Position = new Vector3(0.5f, 0f, 0.5f);
        dino.Transform.Rotation = Vorn.Engine.Mathematics.QuaternionMath.Euler(0f, heading, 0f);
        AgentNormalController aligner = dino.AddComponent<AgentNormalController>();
        aligner.type = type;
        aligner.offset = 1;

        f.Frame(0.1);

        Vector3 n = Vector3.Normalize(aligner.hitNormal);
        // The normal of a plane tilted by 30 degrees has y = cos 30, about 0.866, whatever the
        // heading.
        Assert.Equal(MathF.Cos(slope * MathF.PI / 180f), n.Y, 1e-3f);
        aligner.GetTargetAngle(out float x, out float y, out float z);
        // walking up the slope the body pitches up; walking across it, it rolls
        float pitch = x > 180f ? x - 360f : x, roll = z > 180f ? z - 360f : z;
        if (heading == 0f)
        {
            Assert.Equal(-slope, pitch, 0.1f);
            Assert.Equal(0f, roll, 0.1f);
        }
        else
        {
            Assert.Equal(heading, y, 0.1f);
            // The sign of the roll is left open here; its size has to match the slope.
            Assert.Equal(slope, MathF.Abs(roll), 0.1f);
        }
    }

    [Fact]
    public void A_centre_ray_without_ground_among_its_hits_keeps_the_last_angle_and_moves_are_measured_every_step_plus_one_frames()
    {
        using ScriptFixture f = new();
        // Eight plates lie under the object at y 0 to 7, and none is given the ground layer. Hits
        // alone must not change the angle.
        for (int i = 0; i < 8; i++)
        {
            var plate = new GameObject("plate" + i);
            plate.Transform.Position = new Vector3(0f, i, 0f);
            plate.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.1f, 4f);
        }

        var dino = new GameObject("dino");
        dino.Transform.Position = new Vector3(1f, 20f, 0f);
        AgentNormalController aligner = dino.AddComponent<AgentNormalController>();
        aligner.targetAngle = new Vector3(1f, 2f, 3f);
        f.Frame(0.1);
        Assert.Equal(new Vector3(1f, 2f, 3f), aligner.targetAngle);
        // The first frame leaves the counter at 0, and each of the next ten adds one. Ten is not
        // enough to reach the default step, where it would start over.
        Assert.Equal(0, aligner.num);
        for (int i = 0; i < 10; i++)
        {
            f.Frame(0.1);
        }

        Assert.Equal(10, aligner.num);
    }

    [Fact]
    public void Scripts_reach_the_aligner_the_obstacle_the_surface_and_the_character_controller()
    {
        using ScriptFixture f = new();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var go = new GameObject("dino");
        f.State.SetGlobal("aligner", go.AddComponent<AgentNormalController>());
        f.State.SetGlobal("obstacle", go.AddComponent<NavMeshObstacle>());
        f.State.SetGlobal("surface", go.AddComponent<NavMeshSurface>());
        CharacterController walker = new GameObject("walker").AddComponent<CharacterController>();
        walker.Center = new Vector3(0f, 1f, 0f);
        f.State.SetGlobal("walker", walker);
        // Enum values cross the binding both ways: 1 arrives as TwoPoint, and the obstacle's shape
        // compares equal to the enum member that Lua reads. Building the surface answers false
        // here, without an error.
        f.Run("""
            aligner.step = 3
            aligner.type = 1
            kind = aligner.type
            ax, ay, az = aligner:GetTargetAngle(nil, nil, nil)
            obstacle.carving = true
            obstacle.shape = Engine.Navigation.NavMeshObstacleShape.Box
            box = obstacle.shape == Engine.Navigation.NavMeshObstacleShape.Box
            built = surface:BuildNavMesh()
            flags = walker:Move(Vector3.New(0, -0.5, 0))
            grounded = walker.isGrounded
            """);

        AgentNormalController aligner = go.GetComponent<AgentNormalController>()!;
        Assert.Equal((3, AgentNormalController.RayCastType.TwoPoint), (aligner.step, aligner.type));
        Assert.Equal(0.0, f.Global<double>("ax"));
        Assert.True(go.GetComponent<NavMeshObstacle>()!.Carving);
        Assert.True(f.Global<bool>("box"));
        Assert.False(f.Global<bool>("built"));
        // The ground's top is at y 0, so a move of 0.5 down is stopped from below. Move returns 4
        // for that and the walker counts as grounded.
        Assert.Equal(4, f.Global<int>("flags"));
        Assert.True(f.Global<bool>("grounded"));
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void A_destroyed_agent_or_a_position_that_is_not_a_number_stops_nothing_in_the_frame()
    {
        using ScriptFixture f = new();
        (NavMeshAgent agent, NavMeshListener listener) = Walker(f, new Vector3(1f, 0f, 5f));
        agent.SetDestination(new Vector3(8f, 0f, 5f));
        f.Frame(0.1);
        int calls = 0;
        // One counter serves all three callbacks, since what matters is how often the listener
        // speaks once its agent is gone, not which callback it picks.
        listener.SetCallback(_ => calls++, _ => calls++, _ => calls++);
        Vorn.Engine.EngineObject.Destroy(agent);
        AgentNormalController aligner = listener.GameObject.AddComponent<AgentNormalController>();
        f.Frame(0.1);
        listener.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        f.Frame(0.1);
        f.Frame(0.1);
        // The helpers are called with the destroyed agent on purpose: they have to return quietly,
        // and the link end then has x = 0.
        NavMeshUtils.LinkMove(agent);
        NavMeshUtils.GetLinkEndPosition(agent, out float x, out _, out _);

        // One call is tolerated, for the frame in which the agent is being destroyed.
        Assert.True(calls <= 1);
        Assert.Equal(0f, x);
        Assert.Equal(Vector3.Zero, aligner.targetAngle);
        Assert.DoesNotContain(f.EngineLog, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
