/*
 * Advances the rigid body simulation by one time step. Step fixes the order: read transforms, turn
 * forces into velocities, find contact pairs, solve them, move the bodies and write them back,
 * then settle sleep and report events. BuildConstraints turns each contact point into an entry of
 * a reused array, which the two solvers refine in repeated passes and StoreImpulses sums back into
 * the pairs. The solvers change only velocities held on the bodies; poses change later, in
 * IntegratePositions. StepCount ties it together, since pairs and written bodies are recognised as
 * current by comparing their stamp with it.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Radians per second. At a step of 0.02 s this caps the turn at 1 radian per step, which keeps
    /// the first-order rotation update in IntegratePositions usable.
    /// </summary>
    private const float MaxAngularSpeed = 50f;
    /// <summary>
    /// Closing speed in metres per second that must be exceeded before bounciness counts; slower
    /// contacts get a target of zero and come to rest.
    /// </summary>
    private const float RestitutionSpeed = 1f;
    /// <summary>
    /// Overlap in metres that is left uncorrected, so resting shapes stay in contact instead of
    /// being parted and found again.
    /// </summary>
    private const float PositionSlop = 0.005f;
    /// <summary>
    /// Share of the overlap beyond the slop that one step aims to remove.
    /// </summary>
    private const float PositionCorrection = 0.2f;
    private const int PositionIterations = 4;

    /// <summary>
    /// Reused between steps and doubled when full. Only the first _constraintCount entries belong
    /// to the current step; later ones hold old data.
    /// </summary>
    private ContactConstraint[] _constraints = new ContactConstraint[64];
    private int _constraintCount;

    private void Step(float dt)
    {
        // Must come first: WriteBodyPose stamps bodies with this number, and BuildConstraints
        // drops pairs whose stamp differs from it.
        StepCount++;
        Sync();
        ResetBadBodies();
        // Sync has already updated colliders whose transforms changed; this pass catches the
        // bodies that ResetBadBodies has just put back, before contacts are searched.
        RefreshMovedShapes();
        for (int i = 0; i < _wheels.Count; i++)
        {
            _wheels[i].ApplySuspension(this, dt);
        }

        IntegrateVelocities(dt);
        FindPairs();
        BuildConstraints(dt);
        for (int i = 0; i < _iterations; i++)
        {
            SolveVelocities();
        }

        for (int i = 0; i < PositionIterations; i++)
        {
            SolvePositions(dt);
        }

        StoreImpulses();
        IntegratePositions(dt);
        // Brings the colliders to the new poses, so FindTriggers below works on where the bodies
        // ended up rather than where they started.
        RefreshMovedShapes();
        UpdateSleep(dt);
        for (int i = 0; i < _wheels.Count; i++)
        {
            _wheels[i].AdvanceSpin(dt);
        }

        FindTriggers();
        DispatchEvents();
    }

    private void ResetBadBodies()
    {
        foreach (RigidBody body in _bodies)
        {
            // Bad poses are not tested here: ReadBodyPose and IntegratePositions set Poisoned when
            // they meet one, and this loop acts on it at the next pass.
            if (!body.Poisoned && PhysicsMath.IsFinite(body.LinearVelocity) && PhysicsMath.IsFinite(body.Spin)
                && PhysicsMath.IsFinite(body.Force) && PhysicsMath.IsFinite(body.Torque))
            {
                continue;
            }

            body.ResetMotion();
            body.Position = body.GoodPosition;
            body.Rotation = body.GoodRotation;
            WriteBodyPose(body);
            _engine.Log(LogKind.Warning,
                $"RigidBody on {body.Name}: a position, rotation, velocity or force was not a finite number; the body was put back at rest at its last good pose.");
        }
    }

    private void IntegrateVelocities(float dt)
    {
        foreach (RigidBody body in _bodies)
        {
            RefreshMass(body);
            if (!body.IsDynamic)
            {
                // The velocity that covers the distance to the target in exactly one step: 0.1 m
                // in 0.02 s gives 5 m/s. Contacts then push other bodies at that speed, while
                // IntegratePositions does the actual move. Without a target it is zero.
                Vector3 velocity = body.KinematicTarget is { } target ? (target - body.Position) / dt : Vector3.Zero;
                body.LinearVelocity = velocity;
                continue;
            }

            if (body.Sleeping)
            {
                // Dropped rather than kept, or forces added during sleep would pile up and act all
                // at once on waking.
                body.Force = Vector3.Zero;
                body.Torque = Vector3.Zero;
                continue;
            }

            Vector3 v = body.LinearVelocity + (((body.UseGravity ? Gravity : Vector3.Zero) + (body.Force * body.InverseMass)) * dt);
            Vector3 w = body.Spin + (body.ApplyInverseInertia(body.Torque) * dt);
            // Dividing by 1 + drag * dt keeps the factor between 0 and 1 for any non-negative
            // drag. With drag 100 and dt 0.02 it is 1/3, where multiplying by 1 - drag * dt would
            // give -1 and reverse the motion.
            v *= 1f / (1f + (body.Drag * dt));
            w *= 1f / (1f + (body.AngularDrag * dt));
            if (w.LengthSquared() > MaxAngularSpeed * MaxAngularSpeed)
            {
                w = Vector3.Normalize(w) * MaxAngularSpeed;
            }

            body.LinearVelocity = v;
            body.Spin = w;
            body.Force = Vector3.Zero;
            body.Torque = Vector3.Zero;
        }
    }

    private void BuildConstraints(float dt)
    {
        _constraintCount = 0;
        for (int p = 0; p < _pairOrder.Count; p++)
        {
            ContactPair pair = _pairOrder[p];
            // Cleared for skipped pairs too, because StoreImpulses only adds and would otherwise
            // leave a total from an earlier step.
            pair.Impulse = Vector3.Zero;
            if (pair.IsTrigger || pair.Stamp != StepCount)
            {
                continue;
            }

            // Must run before Movable, which returns null for a sleeping body and would make it
            // act as immovable. A body woken here was passed over by IntegrateVelocities, so
            // gravity reaches it from the next step.
            WakeAcross(pair.A.Body, pair.B.Body);
            RigidBody? a = Movable(pair.A.Body), b = Movable(pair.B.Body);
            if (a is null && b is null)
            {
                continue;
            }

            // Friction is averaged, 0.2 and 0.6 giving 0.4, while the bouncier collider alone
            // decides the bounce.
            float friction = (pair.A.Friction + pair.B.Friction) * 0.5f;
            float bounce = MathF.Max(pair.A.Bounciness, pair.B.Bounciness);
            for (int i = 0; i < pair.Manifold.Count; i++)
            {
                ManifoldPoint point = pair.Manifold[i];
                // Grow before taking the reference below; a reference taken earlier would still
                // point into the old array.
                if (_constraintCount == _constraints.Length)
                {
                    Array.Resize(ref _constraints, _constraints.Length * 2);
                }

                ref ContactConstraint c = ref _constraints[_constraintCount++];
                // The slot may hold an entry from an earlier step. The accumulated impulses must
                // start at zero, since the solvers clamp against their running totals.
                c = default;
                c.Pair = p;
                c.A = a;
                c.B = b;
                c.KinematicA = pair.A.Body is { IsDynamic: false } ka ? ka.LinearVelocity : Vector3.Zero;
                c.KinematicB = pair.B.Body is { IsDynamic: false } kb ? kb.LinearVelocity : Vector3.Zero;
                c.Normal = point.Normal;
                c.RA = a is null ? Vector3.Zero : point.Point - a.WorldCenterOfMass;
                c.RB = b is null ? Vector3.Zero : point.Point - b.WorldCenterOfMass;
                PhysicsMath.Basis(c.Normal, out c.Tangent1, out c.Tangent2);
                c.MassNormal = EffectiveMass(a, b, c.RA, c.RB, c.Normal);
                c.MassTangent1 = EffectiveMass(a, b, c.RA, c.RB, c.Tangent1);
                c.MassTangent2 = EffectiveMass(a, b, c.RA, c.RB, c.Tangent2);
                c.Friction = friction;
                c.Depth = point.Depth;
                // Negative when the bodies close in, as Normal points from B towards A. It is
                // measured before any solving, so the bounce depends on the impact speed and not
                // on what other contacts have already changed.
                float approach = Vector3.Dot(RelativeVelocity(ref c), c.Normal);
                if (point.Depth < 0f)
                {
                    // a small gap: the bodies may close it within this step, no further
                    c.Target = point.Depth / dt;
                }
                else
                {
                    // An approach of -4 with bounce 0.5 gives a target of 2 m/s apart; an approach
                    // of -0.8 gives 0.
                    c.Target = approach < -RestitutionSpeed ? -bounce * approach : 0f;
                }

                if (i == 0)
                {
                    pair.RelativeVelocity = RelativeVelocity(ref c);
                }
            }
        }
    }

    private static RigidBody? Movable(RigidBody? body) => body is { IsDynamic: true, Sleeping: false } ? body : null;

    /// <summary>An awake body touching a sleeping one wakes it, and so does a kinematic body that moves.</summary>
    private static void WakeAcross(RigidBody? a, RigidBody? b)
    {
        if (a is { Sleeping: true } && b is not null && (b.IsDynamic ? !b.Sleeping : b.LinearVelocity != Vector3.Zero))
        {
            a.WakeUp();
        }

        if (b is { Sleeping: true } && a is not null && (a.IsDynamic ? !a.Sleeping : a.LinearVelocity != Vector3.Zero))
        {
            b.WakeUp();
        }
    }

    /// <summary>
    /// The mass the pair presents to an impulse along the axis: the inverse of the speed change one
    /// unit of impulse causes, turning included. Two 2 kg bodies hit through their centres give k =
    /// 0.5 + 0.5, so 1 kg. A null body adds nothing and so acts as infinitely heavy. When k is
    /// almost zero the result is 0, which makes the solvers apply no impulse instead of dividing by
    /// zero.
    /// </summary>
    private static float EffectiveMass(RigidBody? a, RigidBody? b, Vector3 ra, Vector3 rb, Vector3 axis)
    {
        float k = 0f;
        if (a is not null)
        {
            Vector3 ca = Vector3.Cross(ra, axis);
            k += a.InverseMass + Vector3.Dot(ca, a.ApplyInverseInertia(ca));
        }

        if (b is not null)
        {
            Vector3 cb = Vector3.Cross(rb, axis);
            k += b.InverseMass + Vector3.Dot(cb, b.ApplyInverseInertia(cb));
        }

        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// Velocity of A's contact point minus that of B's. A null side uses its stored kinematic
    /// velocity, which is zero for static colliders.
    /// </summary>
    private static Vector3 RelativeVelocity(ref ContactConstraint c)
    {
        Vector3 va = c.A is { } a ? a.LinearVelocity + Vector3.Cross(a.Spin, c.RA) : c.KinematicA;
        Vector3 vb = c.B is { } b ? b.LinearVelocity + Vector3.Cross(b.Spin, c.RB) : c.KinematicB;
        return va - vb;
    }

    private static void ApplyImpulse(ref ContactConstraint c, Vector3 impulse)
    {
        if (c.A is { } a)
        {
            Push(a, c.RA, impulse, ref a.LinearVelocity, ref a.Spin);
        }

        if (c.B is { } b)
        {
            Push(b, c.RB, -impulse, ref b.LinearVelocity, ref b.Spin);
        }
    }

    /// <summary>Adds an impulse at arm <paramref name="r"/> to a pair of velocities of the body (real or pseudo).</summary>
    private static void Push(RigidBody body, Vector3 r, Vector3 impulse, ref Vector3 linear, ref Vector3 angular)
    {
        linear += impulse * body.InverseMass;
        angular += body.ApplyInverseInertia(Vector3.Cross(r, impulse));
    }

    /// <summary>
    /// One pass over the contacts in order. Each impulse changes the body velocities at once, so
    /// later contacts see it and may disturb earlier ones; Step repeats the pass to let them
    /// converge.
    /// </summary>
    private void SolveVelocities()
    {
        for (int i = 0; i < _constraintCount; i++)
        {
            ref ContactConstraint c = ref _constraints[i];
            Vector3 relative = RelativeVelocity(ref c);

            float lambda = c.MassNormal * (c.Target - Vector3.Dot(relative, c.Normal));
            // The running total is clamped, not the single correction, so a later pass may take
            // back an earlier push but contacts never pull. With a total of 3 and a lambda of -5
            // the total becomes 0 and only -3 is applied.
            float total = MathF.Max(c.NormalImpulse + lambda, 0f);
            lambda = total - c.NormalImpulse;
            c.NormalImpulse = total;
            ApplyImpulse(ref c, c.Normal * lambda);

            // Read again because the normal impulse has just changed the velocities; the friction
            // limit likewise uses the updated normal total.
            relative = RelativeVelocity(ref c);
            float limit = c.Friction * c.NormalImpulse;
            float t1 = c.MassTangent1 * -Vector3.Dot(relative, c.Tangent1);
            // Each tangent is limited on its own, so friction along the diagonal can reach about
            // 1.41 times the limit.
            float total1 = Math.Clamp(c.TangentImpulse1 + t1, -limit, limit);
            t1 = total1 - c.TangentImpulse1;
            c.TangentImpulse1 = total1;
            float t2 = c.MassTangent2 * -Vector3.Dot(relative, c.Tangent2);
            float total2 = Math.Clamp(c.TangentImpulse2 + t2, -limit, limit);
            t2 = total2 - c.TangentImpulse2;
            c.TangentImpulse2 = total2;
            ApplyImpulse(ref c, (c.Tangent1 * t1) + (c.Tangent2 * t2));
        }
    }

    // Overlap is pushed out through separate velocities that move the bodies once and are then dropped,
    // so correcting a penetration adds no energy (no bounce out of a resting contact).
    private void SolvePositions(float dt)
    {
        for (int i = 0; i < _constraintCount; i++)
        {
            ref ContactConstraint c = ref _constraints[i];
            float error = c.Depth - PositionSlop;
            if (error <= 0f)
            {
                continue;
            }

            // Kinematic and static sides count as still here, since kinematic motion is already
            // handled by the velocity solver.
            Vector3 va = c.A is { } a ? a.PseudoVelocity + Vector3.Cross(a.PseudoAngularVelocity, c.RA) : Vector3.Zero;
            Vector3 vb = c.B is { } b ? b.PseudoVelocity + Vector3.Cross(b.PseudoAngularVelocity, c.RB) : Vector3.Zero;
            // A depth of 0.015 leaves an error of 0.01; with dt 0.02 the target is 0.1 m/s, which
            // moves the bodies 2 mm apart in this step.
            float target = PositionCorrection * error / dt;
            float lambda = c.MassNormal * (target - Vector3.Dot(va - vb, c.Normal));
            float total = MathF.Max(c.PositionImpulse + lambda, 0f);
            lambda = total - c.PositionImpulse;
            c.PositionImpulse = total;
            Vector3 impulse = c.Normal * lambda;
            if (c.A is { } ba)
            {
                Push(ba, c.RA, impulse, ref ba.PseudoVelocity, ref ba.PseudoAngularVelocity);
            }

            if (c.B is { } bb)
            {
                Push(bb, c.RB, -impulse, ref bb.PseudoVelocity, ref bb.PseudoAngularVelocity);
            }
        }
    }

    private void StoreImpulses()
    {
        for (int i = 0; i < _constraintCount; i++)
        {
            ref ContactConstraint c = ref _constraints[i];
            // Added, not assigned, because a pair can own several contact points. The index is
            // valid only while _pairOrder keeps the order it had in BuildConstraints.
            _pairOrder[c.Pair].Impulse += (c.Normal * c.NormalImpulse) + (c.Tangent1 * c.TangentImpulse1) + (c.Tangent2 * c.TangentImpulse2);
        }
    }

    private void IntegratePositions(float dt)
    {
        foreach (RigidBody body in _bodies)
        {
            if (!body.IsDynamic)
            {
                if (body.KinematicTarget is not null || body.KinematicRotationTarget is not null)
                {
                    body.Position = body.KinematicTarget ?? body.Position;
                    body.Rotation = body.KinematicRotationTarget ?? body.Rotation;
                    // A target lasts one step. Left in place it would keep the body from being
                    // moved through its transform.
                    body.KinematicTarget = null;
                    body.KinematicRotationTarget = null;
                    WriteBodyPose(body);
                }

                continue;
            }

            if (body.Sleeping)
            {
                continue;
            }

            // The body turns about its centre of mass, so the centre is moved first, with the old
            // rotation, and Position is derived from it once the new rotation is known.
            Vector3 centre = body.WorldCenterOfMass + ((body.LinearVelocity + body.PseudoVelocity) * dt);
            Vector3 w = body.Spin + body.PseudoAngularVelocity;
            // First-order update q + 0.5 * dt * w * q. It lengthens the quaternion slightly, hence
            // the normalisation.
            Quaternion spin = new(w * (0.5f * dt), 0f);
            Quaternion rotation = QuaternionMath.NormalizeSafe(body.Rotation + (spin * body.Rotation));
            body.PseudoVelocity = Vector3.Zero;
            body.PseudoAngularVelocity = Vector3.Zero;
            body.Rotation = rotation;
            body.Position = centre - Vector3.Transform(body.CenterOfMass, rotation);
            if (!PhysicsMath.IsFinite(body.Position) || !PhysicsMath.IsFinite(body.Rotation))
            {
                // The transform is not written, so it keeps its earlier pose; ResetBadBodies stops
                // the body and logs the warning at the next step.
                body.Poisoned = true;
                body.Position = body.GoodPosition;
                body.Rotation = body.GoodRotation;
                continue;
            }

            WriteBodyPose(body);
        }
    }

    /// <summary>Writes the body's pose into its transform; its colliders follow in <see cref="RefreshMovedShapes"/>.</summary>
    private void WriteBodyPose(RigidBody body)
    {
        Transform t = body.Transform;
        t.SetPositionAndRotation(body.Position, body.Rotation);
        _ = t.Position;
        // Taken after the write, so ReadBodyPose sees no change at the next Sync. Otherwise the
        // body's own motion would count as a teleport and wake it every step.
        body.SeenStamp = t.ChangeStamp;
        body.GoodPosition = body.Position;
        body.GoodRotation = body.Rotation;
        body.WrittenStep = StepCount;
    }

    /// <summary>The world shapes of the colliders whose bodies were moved in this step, in one pass.</summary>
    private void RefreshMovedShapes()
    {
        foreach (Collider collider in _moving)
        {
            // Body is set for the colliders RefreshAttachments puts in _moving. Sleeping bodies
            // are not written and so cost only this comparison.
            if (collider.Body!.WrittenStep == StepCount)
            {
                collider.UpdateWorldShape();
            }
        }
    }

    private void UpdateSleep(float dt)
    {
        // Squared once so that speeds can be compared without square roots: 0.05 becomes 0.0025.
        float limit = SleepSpeed * SleepSpeed;
        foreach (RigidBody body in _bodies)
        {
            if (!body.IsDynamic || body.Sleeping)
            {
                continue;
            }

            if (body.LinearVelocity.LengthSquared() < limit && body.Spin.LengthSquared() < limit && !HasDrive(body))
            {
                body.StillTime += dt;
                if (body.StillTime >= SleepDelay)
                {
                    body.Sleep();
                }
            }
            else
            {
                // The still time must be unbroken; a single step above the limit starts the count
                // again.
                body.StillTime = 0f;
            }
        }
    }

    /// <summary>
    /// Keeps a slow vehicle awake while a wheel has motor, brake or steering input. WheelCount
    /// spares bodies without wheels the scan of the list.
    /// </summary>
    private bool HasDrive(RigidBody body)
    {
        if (body.WheelCount == 0)
        {
            return false;
        }

        foreach (WheelCollider wheel in _wheels)
        {
            if (ReferenceEquals(wheel.Body, body) && (wheel.MotorTorque != 0f || wheel.BrakeTorque != 0f || wheel.SteerAngle != 0f))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A mutable struct that must be reached by reference into the array; changes to a copy, such
    /// as accumulated impulses, would be lost.
    /// </summary>
    private struct ContactConstraint
    {
        /// <summary>
        /// Null when the body cannot be pushed; at least one of A and B is set in each stored
        /// entry.
        /// </summary>
        public RigidBody? A;
        public RigidBody? B;
        public Vector3 KinematicA;
        public Vector3 KinematicB;
        public Vector3 RA;
        public Vector3 RB;
        public Vector3 Normal;
        public Vector3 Tangent1;
        public Vector3 Tangent2;
        public float MassNormal;
        public float MassTangent1;
        public float MassTangent2;
        public float Friction;
        /// <summary>
        /// Wanted relative speed along Normal after solving: negative lets a gap close, positive is
        /// a bounce.
        /// </summary>
        public float Target;
        public float Depth;
        /// <summary>
        /// Total over the passes of this step, never negative; it also sets the friction limit.
        /// </summary>
        public float NormalImpulse;
        public float TangentImpulse1;
        public float TangentImpulse2;
        public float PositionImpulse;
        public int Pair;
    }
}
