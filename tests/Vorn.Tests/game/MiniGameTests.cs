/*
 * Checks two mini-game helpers by building small scenes inside a ScriptFixture: pinball components
 * that call Lua functions, and an area component that answers from a mask texture. The pinball
 * test runs real physics frames and reads back the order in which the Lua callbacks fired. The
 * area tests call CheckInArea directly, with no frames between, and share the half-white texture
 * from Mask. Each test owns its fixture and disposes it at the end, so scripts, scene and log
 * start anew.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;
using Vorn.Game;
using Vorn.Tests.Script;

namespace Vorn.Tests.Game;

public class MiniGameTests
{
    [Fact]
    public void Pinball_triggers_and_bumpers_tell_the_scripts_the_ball_and_their_number()
    {
        using ScriptFixture f = new();
        // Without gravity the ball keeps a straight line along z, so the 4-unit-wide boxes cannot
        // be missed and the order of contacts depends on their z alone.
        f.Engine.Physics.Gravity = Vector3.Zero;
        var lane = new GameObject("lane");
        lane.Transform.Position = new Vector3(0f, 0f, 3f);
        BoxCollider laneBox = lane.AddComponent<BoxCollider>();
        laneBox.Size = new Vector3(4f, 4f, 0.5f);
        laneBox.IsTrigger = true;
        PinballGameTrigger trigger = lane.AddComponent<PinballGameTrigger>();
        trigger.idx = 4;
        var bumper = new GameObject("bumper");
        bumper.Transform.Position = new Vector3(0f, 0f, 8f);
        bumper.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        PinballGameCollision collision = bumper.AddComponent<PinballGameCollision>();
        collision.idx = 7;
        // This trigger has no Lua callback and stands ahead of the lane, at z 1.25 to 1.75. The
        // ball has to pass it without adding to the list or to the reports.
        var quiet = new GameObject("quiet");
        quiet.Transform.Position = new Vector3(0f, 0f, 1.5f);
        BoxCollider quietBox = quiet.AddComponent<BoxCollider>();
        quietBox.Size = new Vector3(4f, 4f, 0.5f);
        quietBox.IsTrigger = true;
        quiet.AddComponent<PinballGameTrigger>();
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        RigidBody body = ball.AddComponent<RigidBody>();
        f.State.SetGlobal("lane", trigger);
        f.State.SetGlobal("bumper", collision);
        f.Run("""
            got = {}
            lane.onBallEnter = function(go, idx) got[#got + 1] = 'enter:' .. go.name .. ':' .. idx end
            bumper.onBallCollision = function(go, idx) got[#got + 1] = 'hit:' .. go.name .. ':' .. idx end
            """);

        body.Velocity = new Vector3(0f, 0f, 10f);
        // 60 frames of 0.02 s at speed 10 give 12 units of travel. The ball, 0.4 in radius, needs
        // about 7.1 to touch the bumper's near face at z 7.5, so both events fit.
        for (int i = 0; i < 60; i++)
        {
            f.Frame(0.02);
        }

        f.Run("seen = table.concat(got, ',')");
        // The order is part of the check. The numbers read 4.0 and 7.0 because they reach Lua as
        // floats, and concatenation keeps the decimal part.
        Assert.Equal("enter:ball:4.0,hit:ball:7.0", f.Global<string>("seen"));
        Assert.Empty(f.Reports);
    }

    private static Texture2D Mask()
    {
        // 4 x 4: the left half (u below 0.5) inside
        var tex = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                tex.SetPixel(x, y, x < 2 ? Color.White : Color.Black);
            }
        }

        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The rectangle is centred on (10, 10) and measures 8 by 4, so it spans x 6..14 and z 8..12.
    /// For x = 8, u = (8 - 6) / 8 = 0.25, on the white half; x = 12 gives 0.75, on the black half.
    /// z = 12.1 gives v = 1.025, outside.
    /// </summary>
    [Theory]
    [InlineData("the left of the rectangle is inside", 8f, 0f, 10f, true)]
    [InlineData("the right of it is not", 12f, 0f, 10f, false)]
    [InlineData("the height is ignored", 8f, 50f, 10f, true)]
    [InlineData("the left edge (u = 0) is sampled, not rejected", 6f, 0f, 10f, true)]
    [InlineData("the far edge (v = 1) is sampled too", 8f, 0f, 12f, true)]
    [InlineData("beyond the edge is outside", 5.9f, 0f, 10f, false)]
    [InlineData("beyond the far edge is outside", 8f, 0f, 12.1f, false)]
    public void The_area_mask_answers_by_its_red_over_the_rectangle(string because, float x, float y, float z, bool inside)
    {
        using ScriptFixture f = new();
        var go = new GameObject("area");
        go.Transform.Position = new Vector3(10f, 0f, 10f);
        DinosaurAreaConfig area = go.AddComponent<DinosaurAreaConfig>();
        area.widthX = 8f;
        area.widthZ = 4f;
        area.areaTex = Mask();
        Assert.True(inside == area.CheckInArea(x, y, z), because);
    }

    [Fact]
    public void The_area_follows_the_objects_rotation_and_refuses_bad_settings_with_a_warning()
    {
        using ScriptFixture f = new();
        var go = new GameObject("area");
        go.Transform.Rotation = QuaternionMath.Euler(0f, 90f, 0f);
        DinosaurAreaConfig area = go.AddComponent<DinosaurAreaConfig>();
        area.widthX = 8f;
        area.widthZ = 4f;
        area.areaTex = Mask();
        // turned a quarter, local -x (inside) lies along world +z
        Assert.True(area.CheckInArea(0f, 0f, 3f));
        Assert.False(area.CheckInArea(0f, 0f, -3f));

        Assert.False(area.CheckInArea(float.NaN, 0f, 0f));
        area.widthZ = 0f;
        Assert.False(area.CheckInArea(0f, 0f, 3f));
        // The width is restored first, so that the unreadable mask is the one bad setting in the
        // next call.
        area.widthZ = 4f;
        Texture2D sealedMask = Mask();
        sealedMask.Apply(false, makeNoLongerReadable: true);
        area.areaTex = sealedMask;
        Assert.False(area.CheckInArea(0f, 0f, 3f));
        area.areaTex = null;
        Assert.False(area.CheckInArea(0f, 0f, 3f));
        // Four entries match the four refused calls: the NaN position, the zero width, the
        // unreadable mask and the missing mask. The two valid queries at the top must add none, or
        // the count would be off.
        Assert.Equal(4, f.Core.Log.Entries.Count(e => e.Text.Contains("DinosaurAreaConfig", StringComparison.Ordinal)));
    }
}
