using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics;

/// <summary>
/// Moves its object as an upright capsule against the physics world's solid colliders, outside the solver:
/// <see cref="Move"/> slides along walls, stands on ground no steeper than <see cref="SlopeLimit"/>, climbs
/// ledges up to <see cref="StepOffset"/> high and stops under ceilings. It pushes nothing and no body pushes it.
/// </summary>
/// <remarks>
/// The move is cut into steps of at most half the radius, each followed by pushing the capsule out of what it
/// overlaps (three probe spheres along its axis). Triggers, the object's own colliders and layers outside
/// <see cref="LayerMask"/> are passed through. Thread: main only.
/// </remarks>
public sealed class CharacterController : Behaviour
{
    private const int PushIterations = 4;
    private const int MaxSteps = 256;
    private Vector3 _velocity;
    private Vector3 _fallSpeed;

    /// <summary>Centre of the capsule in the object's space.</summary>
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    /// <summary>Height of the capsule, both end caps included.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>The steepest ground, in degrees from level, the capsule stands on; steeper faces act as walls.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The highest ledge the capsule climbs onto while walking.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Gap kept to what the capsule touches.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>Layers whose colliders stop the capsule.</summary>
    public int LayerMask { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Whether the last move ended standing on ground.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The distance the last move really went, per second of that frame.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>
    /// Moves by <paramref name="motion"/> (world space) as far as the colliders let it. A motion that is not
    /// finite moves nothing and is reported as a warning.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        Transform t = Transform;
        if (!PhysicsMath.IsFinite(motion))
        {
            Engine.Log(LogKind.Warning, $"CharacterController on {Name}: a move must be finite.");
            return CollisionFlags = CollisionFlags.None;
        }

        Vector3 start = t.Position;
        Vector3 position = start;
        float radius = MathF.Max(Radius, 1e-3f);
        float length = motion.Length();
        int steps = Math.Clamp((int)MathF.Ceiling(length / (radius * 0.5f)), 1, MaxSteps);
        Vector3 step = motion / steps;
        CollisionFlags flags = CollisionFlags.None;
        PhysicsWorld world = Engine.Physics;
        world.SyncTransforms();
        for (int i = 0; i < steps; i++)
        {
            position += step;
            flags |= PushOut(world, ref position, step);
        }

        // a last look below keeps a walker on the ground it stands on
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0f)
        {
            Vector3 probe = position - new Vector3(0f, SkinWidth * 2f, 0f);
            if ((PushOut(world, ref probe, Vector3.Zero) & CollisionFlags.Below) != 0)
            {
                flags |= CollisionFlags.Below;
            }
        }

        t.Position = position;
        float dt = Engine.Time.DeltaTime;
        _velocity = dt > 0f ? (position - start) / dt : Vector3.Zero;
        return CollisionFlags = flags;
    }

    /// <summary>
    /// Walks at <paramref name="speed"/> (metres per second, its height ignored) for this frame under the
    /// world's gravity, which builds up while the capsule falls; true when it ends on the ground.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Engine.Time.DeltaTime;
        _fallSpeed = IsGrounded ? Vector3.Zero : _fallSpeed + (Engine.Physics.Gravity * dt);
        Move((new Vector3(speed.X, 0f, speed.Z) + _fallSpeed) * dt);
        return IsGrounded;
    }

    private CollisionFlags PushOut(PhysicsWorld world, ref Vector3 position, Vector3 step)
    {
        CollisionFlags flags = CollisionFlags.None;
        float radius = MathF.Max(Radius, 1e-3f);
        float half = MathF.Max(0f, (Height * 0.5f) - radius);
        float groundCos = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f));
        for (int iteration = 0; iteration < PushIterations; iteration++)
        {
            Vector3 centre = position + Vector3.Transform(Center, Transform.Rotation);
            Vector3 bottom = centre - new Vector3(0f, half, 0f);
            Vector3 top = centre + new Vector3(0f, half, 0f);
            Vector3 reach = new(radius + SkinWidth);
            Vector3 boxMin = Vector3.Min(bottom, top) - reach, boxMax = Vector3.Max(bottom, top) + reach;
            bool pushed = false;
            IReadOnlyList<Collider> colliders = world.Colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                Collider collider = colliders[c];
                if (collider.IsTrigger || !collider.ShapeValid || !collider.IsActiveAndEnabled || ReferenceEquals(collider.GameObject, GameObject)
                    || (LayerMask & (1 << collider.GameObject.Layer)) == 0
                    || !BoundingVolumeTree.Overlaps(collider.BoundsMin, collider.BoundsMax, boxMin, boxMax))
                {
                    continue;
                }

                // the nearest of three probe spheres along the axis decides the push
                Vector3 best = Vector3.Zero, bestPoint = Vector3.Zero;
                float bestDepth = 0f;
                for (int k = 0; k < 3; k++)
                {
                    Vector3 probe = Vector3.Lerp(bottom, top, k * 0.5f);
                    Vector3 point = collider.ClosestPoint(probe);
                    Vector3 away = probe - point;
                    float distance = away.Length();
                    float depth = radius + SkinWidth - distance;
                    if (distance > 1e-6f && depth > bestDepth)
                    {
                        bestDepth = depth;
                        best = away / distance;
                        bestPoint = point;
                    }
                }

                if (bestDepth <= 1e-5f)
                {
                    continue;
                }

                pushed = true;
                if (best.Y >= groundCos)
                {
                    // ground: lifted straight up, so a walker does not slide down a slope it may stand on
                    flags |= CollisionFlags.Below;
                    position.Y += bestDepth / MathF.Max(best.Y, 1e-3f);
                }
                else if (best.Y <= -0.5f)
                {
                    flags |= CollisionFlags.Above;
                    position += best * bestDepth;
                }
                else
                {
                    float ledge = bestPoint.Y - (bottom.Y - radius);
                    if (ledge > 0f && ledge <= StepOffset && step.Y <= 0f)
                    {
                        // a low ledge is climbed instead of blocking
                        flags |= CollisionFlags.Below;
                        position.Y += ledge + SkinWidth;
                    }
                    else
                    {
                        // a wall or a steep face: pushed out level, so it cannot be climbed
                        flags |= CollisionFlags.Sides;
                        Vector3 level = new(best.X, 0f, best.Z);
                        float levelLength = level.Length();
                        position += levelLength > 1e-4f ? level / levelLength * (bestDepth / levelLength) : best * bestDepth;
                    }
                }

                break;
            }

            if (!pushed)
            {
                break;
            }
        }

        return flags;
    }
}
