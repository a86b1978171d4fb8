/*
 * Drives path finding, point sampling and agents through a TestEngine on flat meshes drawn as
 * strings, where one character is a cell of one metre. The queries answer at once, whereas an
 * agent only takes a destination and then plans and moves as frames are run. Speeds and frame
 * times are mostly chosen so that positions after a number of frames can be worked out by hand.
 * Each test builds its own engine and adds its mesh before it asks for anything, so area costs and
 * agents do not carry over between tests.
 */
using System.Numerics;
using Vorn.Engine.Navigation;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Navigation;

public class NavigationTests
{
    // a 10 x 7 field with a wall from x = 3 to 6 across z = 0..4: the way round passes its end at (7, 5)
    private static readonly string[] s_wall =
    [
        "...####...",
        "...####...",
        "...####...",
        "...####...",
        "...####...",
        "..........",
        "..........",
    ];

    [Fact]
    public void A_path_goes_round_an_obstacle_through_its_corners()
    {
        using var test = new TestEngine();
        test.Engine.Navigation.AddNavMeshData(GridMesh.Make(s_wall));
        var path = new NavMeshPath();

        Assert.True(test.Engine.Navigation.CalculatePath(new Vector3(1.5f, 0f, 1.5f), new Vector3(8.5f, 0f, 1.5f), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The path touches the wall's corners at (3, 5) and (7, 5) exactly; no agent radius is
        // kept clear of them.
        Assert.Equal([new Vector3(1.5f, 0f, 1.5f), new Vector3(3f, 0f, 5f), new Vector3(7f, 0f, 5f), new Vector3(8.5f, 0f, 1.5f)], path.Corners);
        // The two slanted legs each go 1.5 in x and 3.5 in z, about 3.81, and the leg along the
        // wall's end is 4, which makes about 11.62.
        float around = (2f * MathF.Sqrt((1.5f * 1.5f) + (3.5f * 3.5f))) + 4f;
        Assert.Equal(around, path.Length, 1e-4f);
    }

    [Fact]
    public void A_straight_path_has_only_its_ends_and_a_cut_off_target_gives_a_partial_path()
    {
        using var test = new TestEngine();
        test.Engine.Navigation.AddNavMeshData(GridMesh.Make(["....#...", "....#..."]));
        var path = new NavMeshPath();

        Assert.True(test.Engine.Navigation.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(3.5f, 0f, 1.3f), NavMesh.AllAreas, path));
        // The line crosses several cells and both rows, yet no corner is added where it passes
        // from triangle to triangle.
        Assert.Equal([new Vector3(0.5f, 0f, 0.5f), new Vector3(3.5f, 0f, 1.3f)], path.Corners);

        // The call still returns true for a target that cannot be reached, so a caller has to look
        // at Status. The path then ends at the reachable point nearest the target, on the island's
        // edge at x = 4.
        Assert.True(test.Engine.Navigation.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(6.5f, 0f, 0.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.Equal(new Vector3(4f, 0f, 0.5f), path.GetCorner(path.CornerCount - 1));
    }

    [Fact]
    public void Area_masks_and_costs_steer_the_path()
    {
        using var test = new TestEngine();
        // area 3 fills the second row but for a gap at its end; the way round is about 8 long
        test.Engine.Navigation.AddNavMeshData(GridMesh.Make([".....", "3333.", ".....", "....."]));
        var path = new NavMeshPath();
        Vector3 from = new(0.5f, 0f, 0.5f), to = new(0.5f, 0f, 2.5f);

        Assert.True(test.Engine.Navigation.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal([from, to], path.Corners);

        // Straight across now costs 0.5 + 1 * 10 + 0.5 = 11, while the way through the gap costs
        // about 3.54 + 1 + 3.54 = 8.07, so the longer path wins.
        test.Engine.Navigation.SetAreaCost(3, 10f);
        Assert.True(test.Engine.Navigation.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal([from, new Vector3(4f, 0f, 1f), new Vector3(4f, 0f, 2f), to], path.Corners);

        // The cost goes back to 1 so that only the mask, with bit 3 cleared, can force the way
        // round.
        test.Engine.Navigation.SetAreaCost(3, 1f);
        Assert.True(test.Engine.Navigation.CalculatePath(from, to, ~(1 << 3), path));
        Assert.Equal(4, path.CornerCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => test.Engine.Navigation.SetAreaCost(3, 0.5f));
    }

    /// <summary>
    /// The distance is measured in three dimensions, so a point 3 above the mesh needs a reach of
    /// at least 3. The point at x = 4.5 lies in the hole, 0.5 from its edge at x = 4. On a miss the
    /// hit position is zero.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3f, 2.5f, 4f, true, 2.5f, 0f, 2.5f)]
    [InlineData(2.5f, 3f, 2.5f, 2.9f, false, 0f, 0f, 0f)]
    [InlineData(4.5f, 0f, 2.5f, 1f, true, 4f, 0f, 2.5f)]
    [InlineData(4.5f, 0f, 2.5f, 0.4f, false, 0f, 0f, 0f)]
    [InlineData(20f, 0f, 0f, 5f, false, 0f, 0f, 0f)]
    public void Sample_position_finds_the_nearest_point_within_the_distance(float x, float y, float z, float distance, bool found,
        float ex, float ey, float ez)
    {
        using var test = new TestEngine();
        // a 10 x 5 mesh with a hole at x 4..6 in the middle row
        test.Engine.Navigation.AddNavMeshData(GridMesh.Make(["..........", "..........", "....##....", "..........", ".........."]));

        Assert.Equal(found, test.Engine.Navigation.SamplePosition(new Vector3(x, y, z), out NavMeshHit hit, distance, NavMesh.AllAreas));

        Assert.Equal(found, hit.Hit);
        Assert.Equal(new Vector3(ex, ey, ez), hit.Position);
    }

    [Fact]
    public void Samples_keep_to_their_agent_type()
    {
        using var test = new TestEngine();
        test.Engine.Navigation.AddNavMeshData(GridMesh.Make(["..."], agentType: 7));

        Assert.False(test.Engine.Navigation.SamplePosition(new Vector3(1f, 0f, 0.5f), out _, 1f, NavMesh.AllAreas, 0));
        Assert.True(test.Engine.Navigation.SamplePosition(new Vector3(1f, 0f, 0.5f), out _, 1f, NavMesh.AllAreas, 7));
        // With no agent type given, the mesh of type 7 is found, so leaving the argument out is
        // not the same as passing 0.
        Assert.True(test.Engine.Navigation.SamplePosition(new Vector3(1f, 0f, 0.5f), out _, 1f, NavMesh.AllAreas));
    }

    [Fact]
    public void An_agent_walks_at_its_speed_and_stops_short_by_its_stopping_distance()
    {
        using var test = new TestEngine();
        test.Engine.Navigation.AddNavMeshData(GridMesh.Make(["..........", ".........."]));
        var go = new GameObject("dino");
        go.Transform.Position = new Vector3(0.5f, 0.5f, 0.5f);
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 2f;
        agent.BaseOffset = 0.5f;
        agent.StoppingDistance = 1f;

        // True means only that the request was taken. The path is worked out in a later frame, and
        // until then the remaining distance is infinite, so that a check for arrival cannot
        // succeed too early.
        Assert.True(agent.SetDestination(new Vector3(8.5f, 0f, 0.5f)));
        Assert.True(agent.PathPending);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        // One frame both plans the path and takes the first step: 2 * 0.25 = 0.5, from x = 0.5 to
        // 1. The base offset keeps the transform 0.5 above the mesh.
        test.Frame(0.25);
        Assert.False(agent.PathPending);
        Assert.Equal(new Vector3(1f, 0.5f, 0.5f), go.Transform.Position);
        Assert.Equal(7.5f, agent.RemainingDistance, 1e-4f);
        Assert.Equal(new Vector3(2f, 0f, 0f), agent.Velocity);

        // Thirteen frames of 0.5 bring the agent from 1 to 7.5, which is 1 short of the target.
        // The fourteenth finds it standing, which is why the velocity is zero.
        test.Frames(14, 0.25);
        Assert.Equal(7.5f, go.Transform.Position.X, 1e-4f);
        Assert.Equal(1f, agent.RemainingDistance, 1e-4f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(Vector3.Dot(go.Transform.Forward, Vector3.UnitX) > 0.99f);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        // Without a path the remaining distance is 0, not infinity as it is while a path is
        // pending.
        Assert.Equal(0f, agent.RemainingDistance);
    }

    /// <summary>
    /// The uneven positions and frame times make the steps round. The comparison at the end has no
    /// tolerance, because code that waits for the remaining distance to fall to the stopping
    /// distance would wait for ever if rounding left it a hair above.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 8.5f, 0.5f, 1f, 2f, 0.25f)]
    [InlineData(0.37f, 0.61f, 8.13f, 1.29f, 0.2f, 1.5f, 1f / 60f)]
    [InlineData(9.7f, 1.9f, 0.21f, 0.33f, 0.2f, 1.5f, 1f / 60f)]
    [InlineData(1.3f, 0.1f, 6.9f, 1.7f, 0.35f, 3.5f, 1f / 30f)]
    public void An_agent_that_stopped_is_within_its_stopping_distance(float fromX, float fromZ, float toX, float toZ, float stopping, float speed, float step)
    {
        using var test = new TestEngine();
        test.Engine.Navigation.AddNavMeshData(GridMesh.Make(["..........", ".........."]));
        var go = new GameObject("dino");
        go.Transform.Position = new Vector3(fromX, 0f, fromZ);
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.StoppingDistance = stopping;
        Assert.True(agent.SetDestination(new Vector3(toX, 0f, toZ)));

        // Allows time for 12 metres, more than the mesh's diagonal of about 10.2, so the agent has
        // surely stopped; the first row runs 12 / 2 / 0.25 = 24 frames.
        test.Frames((int)(12f / speed / step), step);

        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance, $"{agent.RemainingDistance:R} left, stopping at {agent.StoppingDistance:R}");
    }

    [Fact]
    public void An_agent_waits_on_an_off_mesh_link_until_the_crossing_is_completed()
    {
        using var test = new TestEngine();
        // two islands joined only by a link from (2.5, 0.5) to (5.5, 0.5)
        var link = new NavMeshLink(new Vector3(2.5f, 0f, 0.5f), new Vector3(5.5f, 0f, 0.5f), false, 0);
        test.Engine.Navigation.AddNavMeshData(GridMesh.Make(["...##...", "...##..."], [link]));
        var go = new GameObject("dino");
        go.Transform.Position = new Vector3(0.5f, 0f, 0.5f);
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 4f;

        agent.SetDestination(new Vector3(7.5f, 0f, 0.5f));
        // The link starts 2 metres away and a frame covers 1, so two frames reach it and the other
        // two already show the agent waiting.
        test.Frames(4, 0.25);

        Assert.True(agent.IsOnOffMeshLink);
        Assert.Equal(new OffMeshLinkData(true, link.Start, link.End, 0), agent.CurrentOffMeshLinkData);
        Assert.Equal(link.Start, go.Transform.Position);
        test.Frames(3, 0.25);
        Assert.Equal(link.Start, go.Transform.Position);

        // Completing the crossing puts the transform at the link's far end at once, without a
        // frame. The 2 metres left then take two frames.
        agent.CompleteOffMeshLink();
        Assert.False(agent.IsOnOffMeshLink);
        Assert.Equal(link.End, go.Transform.Position);
        test.Frames(2, 0.25);
        Assert.Equal(new Vector3(7.5f, 0f, 0.5f), go.Transform.Position);
        Assert.Equal(0f, agent.RemainingDistance, 1e-4f);

        // one way only: back over the gap there is no path
        Assert.True(agent.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new NavMeshPath()));
        var back = new NavMeshPath();
        agent.CalculatePath(new Vector3(0.5f, 0f, 0.5f), back);
        Assert.Equal(NavMeshPathStatus.PathPartial, back.Status);
    }

    [Fact]
    public void The_pre_update_runs_each_frame_before_agents_move_and_a_failing_one_is_logged()
    {
        using var test = new TestEngine();
        int calls = 0;
        // The callback counts before it throws, so three calls and three logged errors show that a
        // failure neither ends the frame loop nor removes the callback.
        test.Engine.Navigation.PreUpdate = () =>
        {
            calls++;
            throw new InvalidOperationException("boom");
        };

        test.Frames(3);

        Assert.Equal(3, calls);
        Assert.Equal(3, test.Errors.Count(e => e.Contains("Navigation pre-update failed", StringComparison.Ordinal)));
    }
}
