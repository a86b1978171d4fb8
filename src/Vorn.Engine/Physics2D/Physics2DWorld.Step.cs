/*
 * Runs one physics step: forces become velocities, contacts are found and solved, bodies move, and
 * listeners hear the outcome. Solid contacts are taken before the move, because the solver needs
 * them to correct velocities, while triggers are tested afterwards at the new poses. Both searches
 * stamp their pairs with the current StepCount, and DispatchEvents compares that stamp to choose
 * enter, stay or exit. Pairs live across steps in _pairs for lookup and in _pairOrder for a stable
 * event order, while _solve holds just the contacts of the running step.
 */
using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics2D;

public sealed partial class Physics2DWorld
{
    /// <summary>
    /// The member names become part of the callback name in the exception log, so renaming one
    /// changes that text.
    /// </summary>
    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private void Step(float dt)
    {
        // Counted first, so the stamps set during this step match the value DispatchEvents
        // compares with.
        StepCount++;
        Sync();
        foreach (Rigidbody2D body in _bodies)
        {
            PrepareBody(body, dt);
        }

        // Runs after the velocities are prepared, so the relative velocity kept with a contact
        // already includes this step's gravity and forces.
        FindPairs(false);
        Solve(dt);
        foreach (Rigidbody2D body in _bodies)
        {
            MoveBody(body, dt);
        }

        // The moves changed transforms, and the trigger test needs the colliders' world shapes
        // rebuilt from them.
        Sync();
        FindPairs(true);
        DispatchEvents();
    }

    private void PrepareBody(Rigidbody2D body, float dt)
    {
        // Zero inverse mass and inertia make a body immovable to the solver; just the dynamic case
        // below replaces them.
        body.InverseMass = 0f;
        body.InverseInertia = 0f;
        switch (body.BodyType)
        {
            case RigidbodyType2D.Static:
                body.Velocity = Vector2.Zero;
                body.AngularVelocity = 0f;
                break;
            case RigidbodyType2D.Kinematic:
                if (body.Target is { } target)
                {
                    // The speed that reaches the target within this step, so contacts feel the
                    // motion: 0.1 units away with dt = 0.02 gives 5 units per second.
                    body.Velocity = (target - body.Position) / dt;
                }

                break;
            default:
                body.InverseMass = 1f / body.Mass;
                body.InverseInertia = body.FreezeRotation ? 0f : 1f / Inertia(body);
                Vector2 v = body.Velocity + (((Gravity * body.GravityScale) + (body.Force * body.InverseMass)) * dt);
                // Angular velocity is kept in degrees per second, while torque over inertia gives
                // radians, hence the conversion.
                float w = body.AngularVelocity + (body.Torque * body.InverseInertia * dt * (180f / MathF.PI));
                // Dividing instead of subtracting keeps strong drag from reversing the motion:
                // drag 100 at dt = 0.02 divides the velocity by 3.
                body.Velocity = v / (1f + (dt * body.Drag));
                body.AngularVelocity = w / (1f + (dt * body.AngularDrag));
                break;
        }

        // Forces and torque last for one step, and are dropped for static and kinematic bodies
        // too.
        body.Force = Vector2.Zero;
        body.Torque = 0f;
    }

    // a solid rectangle the size of the body's shapes, about the body's position
    private float Inertia(Rigidbody2D body)
    {
        // Starts as an inverted box, so min.X stays above max.X when no valid shape belongs to the
        // body.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Collider2D c in _colliders)
        {
            if (ReferenceEquals(c.Body, body) && c.ShapeValid)
            {
                min = Vector2.Min(min, c.BoundsMin);
                max = Vector2.Max(max, c.BoundsMax);
            }
        }

        if (min.X > max.X)
        {
            // Without shapes the body counts as a 1 by 1 square: (1 + 1) / 12 = 1/6 of the mass.
            return body.Mass / 6f;
        }

        Vector2 size = max - min;
        Vector2 shift = ((min + max) * 0.5f) - body.Position;
        // The shift term accounts for shapes centred away from the body's position. A centred 2 by
        // 1 box of mass 1 gives 5/12; the floor keeps the inverse finite.
        return Math.Max(body.Mass * ((((size.X * size.X) + (size.Y * size.Y)) / 12f) + shift.LengthSquared()), 1e-6f);
    }

    private void MoveBody(Rigidbody2D body, float dt)
    {
        if (body.BodyType == RigidbodyType2D.Static)
        {
            body.Target = null;
            return;
        }

        // A kinematic body lands exactly on its target, without the rounding of velocity times dt.
        Vector2 position = body.Target is { } target && body.BodyType == RigidbodyType2D.Kinematic ? target : body.Position + (body.Velocity * dt);
        float angle = body.Angle + (body.AngularVelocity * (MathF.PI / 180f) * dt);
        // A target serves one step, whether or not the pose below is accepted.
        body.Target = null;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(angle))
        {
            _engine.Log(LogKind.Warning, $"The 2D body of '{body.GameObject.Name}' reached a pose that is not finite; it stays where it was, at rest.");
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            return;
        }

        // Writing an unchanged pose is skipped, which spares the transform a needless write.
        if (position == body.Position && angle == body.Angle)
        {
            return;
        }

        body.Position = position;
        body.Angle = angle;
        Transform t = body.Transform;
        // The simulation is flat, so the object's own depth is kept.
        t.Position = new Vector3(position, t.Position.Z);
        if (!body.FreezeRotation || body.BodyType == RigidbodyType2D.Kinematic)
        {
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }

        // Marks the body's own write as seen; otherwise the next Sync would read the pose back
        // from the transform.
        body.SeenStamp = t.ChangeStamp;
    }

    /// <summary>Sweeps the shapes' boxes along X and tests the pairs that overlap: contacts before the solver, triggers after the move.</summary>
    private void FindPairs(bool triggers)
    {
        _sweep.Clear();
        foreach (Collider2D c in _colliders)
        {
            if (c.ShapeValid)
            {
                _sweep.Add(c);
            }
        }

        // Sorting by left edge lets the inner loop stop early.
        _sweep.Sort(static (a, b) => a.BoundsMin.X.CompareTo(b.BoundsMin.X));
        float grow = triggers ? 0f : ContactOffset;
        for (int i = 0; i < _sweep.Count; i++)
        {
            Collider2D a = _sweep[i];
            for (int j = i + 1; j < _sweep.Count; j++)
            {
                Collider2D b = _sweep[j];
                // Later boxes start even farther right, so none of them can reach a.
                if (b.BoundsMin.X > a.BoundsMax.X + grow)
                {
                    break;
                }

                // A gap in Y says nothing about later boxes, so the search goes on. Colliders of
                // one body are not tested against each other.
                if (b.BoundsMin.Y > a.BoundsMax.Y + grow || a.BoundsMin.Y > b.BoundsMax.Y + grow
                    || (a.Body is not null && ReferenceEquals(a.Body, b.Body)))
                {
                    continue;
                }

                if (triggers)
                {
                    TouchTrigger(a, b);
                }
                else
                {
                    TouchContact(a, b);
                }
            }
        }
    }

    private void TouchTrigger(Collider2D a, Collider2D b)
    {
        if ((a.IsTrigger || b.IsTrigger) && (Moves(a) || Moves(b)))
        {
            Order(ref a, ref b);
            if (Contacts2D.Overlap(a, b))
            {
                // The stamp alone records the overlap; triggers need no manifold and do not enter
                // the solver.
                GetPair(a, b, true).Stamp = StepCount;
            }
        }
    }

    private void TouchContact(Collider2D a, Collider2D b)
    {
        // Triggers do not push, and without a dynamic body on either side there is nothing to
        // solve.
        if (a.IsTrigger || b.IsTrigger || !(a.Body is { IsDynamic: true } || b.Body is { IsDynamic: true }))
        {
            return;
        }

        Order(ref a, ref b);
        var manifold = default(Manifold2D);
        Contacts2D.Collide(a, b, ContactOffset, ref manifold);
        if (manifold.Count == 0)
        {
            return;
        }

        Pair pair = GetPair(a, b, false);
        pair.Stamp = StepCount;
        pair.Manifold = manifold;
        // Velocity of b relative to a before solving, taken at the first contact point; it drives
        // the bounce and is reported to listeners.
        pair.RelativeVelocity = VelocityAt(b.Body, manifold.Point(0)) - VelocityAt(a.Body, manifold.Point(0));
        _solve.Add(pair);
    }

    private static bool Moves(Collider2D c) => c.Body is { BodyType: not RigidbodyType2D.Static };

    private static Vector2 VelocityAt(Rigidbody2D? body, Vector2 point) =>
        body is null ? Vector2.Zero : body.Velocity + Contacts2D.Cross(body.AngularVelocity * (MathF.PI / 180f), point - body.Position);

    /// <summary>
    /// Puts the lower id first. The sweep order changes as shapes move, and without this one pair
    /// could get two keys and a normal that swaps direction.
    /// </summary>
    private static void Order(ref Collider2D a, ref Collider2D b)
    {
        if (a.InstanceId > b.InstanceId)
        {
            (a, b) = (b, a);
        }
    }

    private Pair GetPair(Collider2D a, Collider2D b, bool trigger)
    {
        // The first id fills the high half. The uint cast stops a negative second id from
        // spreading its sign over it; ids 1 and 2 give 4294967298.
        long key = ((long)a.InstanceId << 32) | (uint)b.InstanceId;
        // If a collider switched between solid and trigger, a new pair takes the key. The old one
        // stays in _pairOrder until DispatchEvents sends its exit.
        if (!_pairs.TryGetValue(key, out Pair? pair) || pair.IsTrigger != trigger)
        {
            pair = new Pair(a, b, trigger);
            _pairs[key] = pair;
            _pairOrder.Add(pair);
        }

        return pair;
    }

    private void Solve(float dt)
    {
        // Impulses add up over the passes of one step and are not carried into the next.
        foreach (Pair pair in _solve)
        {
            Array.Clear(pair.Accumulated);
            Array.Clear(pair.AccumulatedTangent);
        }

        // Correcting one pair disturbs its neighbours, so repeated passes let stacked contacts
        // settle.
        for (int iteration = 0; iteration < _iterations; iteration++)
        {
            foreach (Pair pair in _solve)
            {
                SolvePair(pair, dt, pair.Accumulated, pair.AccumulatedTangent);
            }
        }

        _solve.Clear();
    }

    /// <summary>
    /// Pushes b along the normal and a against it, first to stop the approach and then to apply
    /// friction, one contact point after another.
    /// </summary>
    private static void SolvePair(Pair pair, float dt, Span<float> normalImpulse, Span<float> tangentImpulse)
    {
        Rigidbody2D? ba = pair.A.Body, bb = pair.B.Body;
        float ima = ba?.InverseMass ?? 0f, imb = bb?.InverseMass ?? 0f;
        float iia = ba?.InverseInertia ?? 0f, iib = bb?.InverseInertia ?? 0f;
        // Nothing here can move, and the divisions below would have a zero divisor.
        if (ima + imb + iia + iib <= 0f)
        {
            return;
        }

        Vector2 n = pair.Manifold.Normal, tangent = new(-n.Y, n.X);
        float friction = (pair.A.Friction + pair.B.Friction) * 0.5f;
        float restitution = Math.Max(pair.A.Bounciness, pair.B.Bounciness);
        for (int i = 0; i < pair.Manifold.Count; i++)
        {
            Vector2 p = pair.Manifold.Point(i);
            Vector2 ra = ba is null ? Vector2.Zero : p - ba.Position, rb = bb is null ? Vector2.Zero : p - bb.Position;
            Vector2 dv = VelocityAt(bb, p) - VelocityAt(ba, p);
            float rna = Contacts2D.Cross(ra, n), rnb = Contacts2D.Cross(rb, n);
            // Velocity change along the normal per unit of impulse, including the turning that the
            // two arms cause.
            float kn = ima + imb + (iia * rna * rna) + (iib * rnb * rnb);
            float vn = Vector2.Dot(dv, n);
            // Turns depth beyond the slop into a separating speed: depth 0.015 at dt = 0.02 gives
            // 10 * 0.01 = 0.1 units per second. A contact still apart gets none, so its approach
            // is just stopped.
            float bias = (PositionBias / dt) * Math.Max(pair.Manifold.Depth(i) - Slop, 0f);
            float initial = Vector2.Dot(pair.RelativeVelocity, n);
            // Bounce needs an approach faster than 1. It uses the speed from before solving, since
            // earlier passes have already changed vn: -4 with restitution 0.5 asks for 2.
            if (initial < -1f)
            {
                bias = Math.Max(bias, -restitution * initial);
            }

            float lambda = (bias - vn) / kn;
            // The running total is clamped, not the single correction, so a later pass can take
            // back excess push: total 3 with lambda -5 ends at 0 and applies -3.
            float total = Math.Max(normalImpulse[i] + lambda, 0f);
            lambda = total - normalImpulse[i];
            normalImpulse[i] = total;
            Apply(ba, bb, ra, rb, n * lambda);

            // The normal impulse has just changed the velocities, so friction needs them read
            // again.
            dv = VelocityAt(bb, p) - VelocityAt(ba, p);
            float rta = Contacts2D.Cross(ra, tangent), rtb = Contacts2D.Cross(rb, tangent);
            float kt = ima + imb + (iia * rta * rta) + (iib * rtb * rtb);
            float lt = -Vector2.Dot(dv, tangent) / kt;
            // Friction may not exceed its share of the normal impulse: 0.4 with a total of 10
            // allows -4 to 4.
            float limit = friction * normalImpulse[i];
            float totalT = Math.Clamp(tangentImpulse[i] + lt, -limit, limit);
            lt = totalT - tangentImpulse[i];
            tangentImpulse[i] = totalT;
            Apply(ba, bb, ra, rb, tangent * lt);
        }
    }

    /// <summary>
    /// Applies equal and opposite impulses, skipping bodies without inverse mass, and converts the
    /// spin change to degrees.
    /// </summary>
    private static void Apply(Rigidbody2D? a, Rigidbody2D? b, Vector2 ra, Vector2 rb, Vector2 impulse)
    {
        const float toDegrees = 180f / MathF.PI;
        if (a is { InverseMass: > 0f })
        {
            a.Velocity -= impulse * a.InverseMass;
            a.AngularVelocity -= a.InverseInertia * Contacts2D.Cross(ra, impulse) * toDegrees;
        }

        if (b is { InverseMass: > 0f })
        {
            b.Velocity += impulse * b.InverseMass;
            b.AngularVelocity += b.InverseInertia * Contacts2D.Cross(rb, impulse) * toDegrees;
        }
    }

    /// <summary>Enter or stay for the pairs that touched in this step, exit for those that no longer do, in pair order.</summary>
    private void DispatchEvents()
    {
        int write = 0;
        int count = _pairOrder.Count;
        for (int i = 0; i < count; i++)
        {
            Pair pair = _pairOrder[i];
            // A listener called earlier in this loop may have removed a collider, so membership is
            // checked again for each pair.
            bool inA = ReferenceEquals(pair.A.World, this) && pair.A.ShapeValid, inB = ReferenceEquals(pair.B.World, this) && pair.B.ShapeValid;
            long key = ((long)pair.A.InstanceId << 32) | (uint)pair.B.InstanceId;
            // False when another pair has taken over this key, which forces an exit for the old
            // one.
            bool current = _pairs.TryGetValue(key, out Pair? live) && ReferenceEquals(live, pair);
            bool touching = current && pair.Stamp == StepCount && inA && inB;
            Phase phase = !touching ? Phase.Exit : pair.Entered ? Phase.Stay : Phase.Enter;
            pair.Entered = true;
            if (pair.IsTrigger)
            {
                Notify(pair.A, pair, phase, true);
                Notify(pair.B, pair, phase, false);
            }
            else
            {
                // The two views are created once and refilled on later steps, so a listener that
                // keeps one sees its values change.
                pair.ForA ??= new Collision2D(pair.A, pair.B);
                pair.ForB ??= new Collision2D(pair.B, pair.A);
                // An exit reports no contact points, though the last relative velocity remains.
                Manifold2D manifold = touching ? pair.Manifold : default;
                // The normal points from A to B, so A's view has it flipped to point toward A.
                pair.ForA.Refresh(manifold, true, pair.RelativeVelocity);
                pair.ForB.Refresh(manifold, false, pair.RelativeVelocity);
                Notify(pair.A, pair, phase, true);
                Notify(pair.B, pair, phase, false);
            }

            if (touching)
            {
                // Compacts the list in place and keeps its order; write does not pass i, so no
                // unread pair is overwritten.
                _pairOrder[write++] = pair;
            }
            else if (current)
            {
                // Removed just when the key still maps to this pair; otherwise its replacement
                // would be lost.
                _pairs.Remove(key);
            }
        }

        _pairOrder.RemoveRange(write, count - write);
    }

    private void Notify(Collider2D self, Pair pair, Phase phase, bool first)
    {
        Collider2D other = first ? pair.B : pair.A;
        // Checked for each side, because the callbacks of the first side may destroy either
        // collider.
        if (!EngineObject.IsAlive(self) || !EngineObject.IsAlive(other))
        {
            return;
        }

        GameObject own = self.GameObject;
        Notify(own, pair, phase, first);
        // The body's object hears the event too, unless it is the collider's own object, which
        // would be told twice.
        if (self.Body is { } body && EngineObject.IsAlive(body) && !ReferenceEquals(body.GameObject, own))
        {
            Notify(body.GameObject, pair, phase, first);
        }
    }

    private void Notify(GameObject target, Pair pair, Phase phase, bool first)
    {
        Collider2D other = first ? pair.B : pair.A;
        // The count is read again on each turn, because a callback may add or remove components.
        for (int i = 0; i < target.ComponentCount; i++)
        {
            Component component = target.GetComponentAt(i);
            if (component.IsDestroyed || (component is Behaviour behaviour && !behaviour.IsActiveAndEnabled))
            {
                continue;
            }

            // A throwing listener is logged, and the remaining components still get their call.
            try
            {
                if (pair.IsTrigger && component is ITriggerListener2D t)
                {
                    (phase == Phase.Enter ? (Action<Collider2D>)t.OnTriggerEnter2D : phase == Phase.Stay ? t.OnTriggerStay2D : t.OnTriggerExit2D)(other);
                }
                else if (!pair.IsTrigger && component is ICollisionListener2D c)
                {
                    Collision2D collision = first ? pair.ForA! : pair.ForB!;
                    (phase == Phase.Enter ? (Action<Collision2D>)c.OnCollisionEnter2D : phase == Phase.Stay ? c.OnCollisionStay2D : c.OnCollisionExit2D)(collision);
                }
            }
            catch (Exception e)
            {
                _engine.LogCallbackException(component, (pair.IsTrigger ? "OnTrigger" : "OnCollision") + phase + "2D", e);
            }
        }
    }

    /// <summary>
    /// What is remembered about two touching colliders between steps; A has the lower id, as set by
    /// Order.
    /// </summary>
    private sealed class Pair(Collider2D a, Collider2D b, bool trigger)
    {
        public Collider2D A { get; } = a;

        public Collider2D B { get; } = b;

        public bool IsTrigger { get; } = trigger;

        /// <summary>
        /// StepCount is at least 1 during a step, so -1 cannot pass for a touch.
        /// </summary>
        public int Stamp = -1;
        public bool Entered;
        public Manifold2D Manifold;
        public Vector2 RelativeVelocity;
        public Collision2D? ForA;
        public Collision2D? ForB;
        /// <summary>
        /// One running total per contact point, matching the manifold's indices.
        /// </summary>
        public readonly float[] Accumulated = new float[Manifold2D.Capacity];
        public readonly float[] AccumulatedTangent = new float[Manifold2D.Capacity];
    }
}
