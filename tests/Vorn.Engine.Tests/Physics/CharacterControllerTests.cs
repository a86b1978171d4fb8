/*
 * Drives a capsule character through Move against a floor, a wall, a low step, a tall ledge and
 * ramps of two angles. Each test constructs the engine before any GameObject, because the objects
 * are created without being handed one. A move starts from wherever the previous one ended, unless
 * the test places the walker again.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private static CharacterController Walker(Vector3 at)
    {
        var go = new GameObject("walker");
        go.Transform.Position = at;
        CharacterController c = go.AddComponent<CharacterController>();
        c.Radius = 0.5f;
        c.Height = 2f;
        // Half the height of 2 puts the capsule's lowest point at the object's own position, so
        // Position.Y reads as the height of the feet.
        c.Center = new Vector3(0f, 1f, 0f);
        return c;
    }

    private static void Slope(float degrees)
    {
        var ramp = new GameObject("ramp");
        // The negative pitch makes the ramp rise towards +Z, the way the walker is sent.
        ramp.Transform.Rotation = QuaternionMath.Euler(-degrees, 0f, 0f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.2f, 40f);
    }

    [Fact]
    public void The_capsule_stands_on_ground_slides_along_walls_and_climbs_a_low_step_only()
    {
        using var test = new TestEngine();
        PhysicsScene.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        PhysicsScene.Box("wall", new Vector3(0f, 1f, 3f), new Vector3(40f, 2f, 1f));
        PhysicsScene.Box("step", new Vector3(-6f, 0.1f, 0f), new Vector3(2f, 0.2f, 2f));
        PhysicsScene.Box("ledge", new Vector3(6f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        CharacterController walker = Walker(new Vector3(0f, 0.05f, 0f));

        CollisionFlags flags = walker.Move(new Vector3(0f, -0.1f, 0f));
        Assert.True(walker.IsGrounded, flags.ToString());
        Assert.Equal(0.01f, walker.Transform.Position.Y, 0.02f);

        // The wall's near face is at z = 3 - 0.5 = 2.5, so a radius of 0.5 stops the walker at z =
        // 2 while the sideways 1 is kept.
        flags = walker.Move(new Vector3(1f, 0f, 5f));
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.Equal(2f, walker.Transform.Position.Z, 0.05f);
        Assert.Equal(1f, walker.Transform.Position.X, 0.05f);

        walker.Transform.Position = new Vector3(-3f, 0.01f, 0f);
        // The step covers x = -7 to -5 with its top at 0.2, so the walker must end over its middle
        // and lifted by 0.2.
        walker.Move(new Vector3(-3f, -0.05f, 0f));
        Assert.Equal(-6f, walker.Transform.Position.X, 0.05f);
        Assert.Equal(0.2f, walker.Transform.Position.Y, 0.05f);

        walker.Transform.Position = new Vector3(3f, 0.01f, 0f);
        // The ledge begins at x = 5 and is 1 high, so the walker stops one radius short, at 4.5,
        // still at floor level.
        walker.Move(new Vector3(3f, -0.05f, 0f));
        Assert.Equal(4.5f, walker.Transform.Position.X, 0.05f);
        Assert.Equal(0.01f, walker.Transform.Position.Y, 0.05f);

        // A NaN move must leave the position alone and be reported in the log.
        walker.Move(new Vector3(float.NaN, 0f, 0f));
        Assert.Equal(4.5f, walker.Transform.Position.X, 0.05f);
        Assert.Contains(test.Log, e => e.Message.Contains("a move must be finite", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void A_slope_within_the_limit_is_walked_up_and_a_steeper_one_is_a_wall(float degrees, bool climbs)
    {
        using var test = new TestEngine();
        Slope(degrees);
        CharacterController walker = Walker(new Vector3(0f, 0.2f, 0f));
        // Settles the capsule on the ramp first, so the rise is measured from contact and not from
        // the spawn height.
        walker.Move(new Vector3(0f, -0.5f, 0f));
        float startY = walker.Transform.Position.Y;
        for (int i = 0; i < 20; i++)
        {
            walker.Move(new Vector3(0f, -0.1f, 0.2f));
        }

        float rise = walker.Transform.Position.Y - startY;
        if (climbs)
        {
            // Twenty moves of 0.2 go 4 m forward; at 20 degrees that is 4 * 0.364 = 1.46 m up, of
            // which 80 percent, about 1.16, is required.
            Assert.True(rise > 4f * MathF.Tan(degrees * MathF.PI / 180f) * 0.8f, "rose " + rise);
            Assert.True(walker.IsGrounded);
        }
        else
        {
            // Climbing 60 degrees fully would give about 6.9 m, so a rise under 0.6 shows the ramp
            // held the walker back.
            Assert.True(rise < 0.6f, "rose " + rise);
        }
    }
}
