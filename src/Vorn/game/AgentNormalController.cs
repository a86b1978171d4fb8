/*
 * Update counts frames and calls Measure, which casts rays down from above the creature, takes a
 * ground normal from the hits and turns it into a rotation that keeps the creature's heading. The
 * result stays in targetAngle and hitNormal until a later measurement succeeds, so readers get the
 * last good value while the creature stands still or a ray misses.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>
/// Measures the slope of the ground under a creature by ray casts, at most once in <see cref="step"/> + 1
/// frames and only after it moved 0.2 or more, so that the scripts can tilt its body along the ground
/// (<see cref="GetTargetAngle"/>).
/// </summary>
/// <remarks>Thread: main only. The centre ray reuses one buffer of 7 hits.</remarks>
public sealed class AgentNormalController : Behaviour
{
    public const string GroundLayer = "Ground";
    private const float MinMove = 0.2f;

    public int step = 10;
    public int limitX = 30;
    public int limitZ = 30;
    public int offset = 5;
    public RayCastType type = RayCastType.Center;
    public int num;
    public Ray ray;
    public Vector3 rayDir = new(0f, -1f, 0f);
    public Vector3 startHeigh = new(0f, 100f, 0f);
    public Vector3 targetAngle;
    public Vector3 hitNormal;
    public Vector3 lastCheckPos;
    public RaycastHit[] hits = new RaycastHit[7];

    public AgentNormalController()
    {
        // Starting at the limit makes the first Update measure at once.
        num = step;
        ray = new Ray(Vector3.Zero, rayDir);
    }

    public enum RayCastType
    {
        Center = 0,
        TwoPoint = 1,
    }

    /// <summary>The last measured body rotation as Euler angles in degrees.</summary>
    public void GetTargetAngle(out float x, out float y, out float z)
    {
        x = targetAngle.X;
        y = targetAngle.Y;
        z = targetAngle.Z;
    }

    protected override void Update()
    {
        if (num >= step)
        {
            num = 0;
            Measure();
        }
        else
        {
            num++;
        }
    }

    private void Measure()
    {
        Transform t = Transform;
        Vector3 position = t.Position;
        // One sum tests all three components, since a NaN or infinity in any of them carries
        // through. The distance test alone would let NaN pass, because comparing NaN with MinMove
        // gives false.
        if (!float.IsFinite(position.X + position.Y + position.Z)
            || Vector3.Distance(position, lastCheckPos) < MinMove)
        {
            return;
        }

        // Stored before the casts, so after a miss the next try waits until the creature has moved
        // MinMove again.
        lastCheckPos = position;
        PhysicsWorld world = Engine.Physics;
        Vector3 n;
        switch (type)
        {
            case RayCastType.Center:
            {
                ray = new Ray(position + startHeigh, rayDir);
                int count = world.RaycastNonAlloc(ray, hits, 999f);
                int ground = Engine.Layers.NameToLayer(GroundLayer);
                int found = -1;
                // Only the first count entries belong to this cast; those behind them may be left
                // from an earlier one. A negative layer number skips the search.
                for (int i = 0; i < count && ground >= 0; i++)
                {
                    if (hits[i].GameObject is { } go && go.Layer == ground)
                    {
                        found = i;
                        break;
                    }
                }

                if (found < 0)
                {
                    return;
                }

                n = hits[found].Normal;
                break;
            }

            case RayCastType.TwoPoint:
            {
                // The two rays start offset units ahead of and behind the creature, and both must
                // hit.
                Vector3 forward = t.Forward * offset;
                if (!world.Raycast(position + forward + startHeigh, rayDir, out RaycastHit front)
                    || !world.Raycast(position - forward + startHeigh, rayDir, out RaycastHit back))
                {
                    return;
                }

                // The sum points between the two normals and is not of unit length; only its
                // direction matters below.
                n = front.Normal + back.Normal;
                break;
            }

            default:
                return;
        }

        Vector3 f = t.Forward;
        Vector3 side = Vector3.Cross(f, n);
        // Gives the heading laid along the ground plane. On flat ground, with f = (0, 0, 1) and n
        // = (0, 1, 0), side is (-1, 0, 0) and ahead is (0, 0, 1), the heading itself.
        Vector3 ahead = Vector3.Cross(n, side);
        targetAngle = QuaternionMath.ToEuler(QuaternionMath.LookRotation(ahead, n));
        hitNormal = n;
    }
}
