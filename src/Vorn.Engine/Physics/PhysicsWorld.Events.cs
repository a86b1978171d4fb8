/*
 * Finds the collider pairs that touch or overlap in a step and turns them into enter, stay and
 * exit callbacks. FindPairs and FindTriggers stamp each pair they find with StepCount, and the
 * pair persists between steps in _pairs and _pairOrder. DispatchEvents compares the stamps with
 * StepCount, so it must run after both searches and before the count moves on. A pair without a
 * fresh stamp gets its exit and is forgotten.
 */
using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Looks pairs up by their two instance ids. It must hold the same pairs as _pairOrder: GetPair
    /// adds to both, DispatchEvents removes from both.
    /// </summary>
    private readonly Dictionary<long, ContactPair> _pairs = new();
    /// <summary>
    /// Keeps pairs in the order they were first found, which gives callbacks a stable order that
    /// the dictionary does not promise.
    /// </summary>
    private readonly List<ContactPair> _pairOrder = new();
    /// <summary>
    /// Scratch list that GatherStatic clears and refills; its contents last only until the next
    /// call.
    /// </summary>
    private readonly List<int> _candidates = new();

    /// <summary>
    /// The member names are appended to "OnCollision" and "OnTrigger" in logged exceptions, so
    /// renaming one changes the log text.
    /// </summary>
    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private void FindPairs()
    {
        float offset = ContactOffset;
        for (int i = 0; i < _moving.Count; i++)
        {
            Collider a = _moving[i];
            if (!a.ShapeValid || a.IsTrigger)
            {
                continue;
            }

            // Bounds are grown by the contact offset so that shapes separated by a small gap still
            // reach the contact test.
            GatherStatic(a, offset);
            foreach (int item in _candidates)
            {
                Collider b = _staticItems[item];
                if (!b.IsTrigger)
                {
                    TouchPair(a, b, offset);
                }
            }

            // Starting at i + 1 visits each moving pair once and never pairs a collider with
            // itself.
            for (int j = i + 1; j < _moving.Count; j++)
            {
                Collider b = _moving[j];
                // Colliders of one body do not collide with each other, and at least one body must
                // be dynamic. The ! operators rely on colliders in _moving having a body.
                if (b.ShapeValid && !b.IsTrigger && !ReferenceEquals(a.Body, b.Body)
                    && (a.Body!.IsDynamic || b.Body!.IsDynamic)
                    && BoundingVolumeTree.Overlaps(a.BoundsMin, a.BoundsMax, b.BoundsMin - new Vector3(offset), b.BoundsMax + new Vector3(offset)))
                {
                    TouchPair(a, b, offset);
                }
            }
        }
    }

    private void TouchPair(Collider a, Collider b, float offset)
    {
        // Drops a non-dynamic body against a static collider or another non-dynamic body; static
        // candidates from FindPairs reach this point unchecked.
        if (a.Body is { IsDynamic: false } && b.Body is not { IsDynamic: true })
        {
            return;
        }

        // Ordering must precede Collide: manifold normals point from the second collider to the
        // first, so a changing order would flip them between steps.
        Order(ref a, ref b);
        var manifold = default(Manifold);
        ContactTests.Collide(a, b, offset, ref manifold);
        if (manifold.Count == 0)
        {
            // Leaving without a stamp is what ends a pair: DispatchEvents will see an old step
            // number and send the exit.
            return;
        }

        ContactPair pair = GetPair(a, b, false);
        pair.Stamp = StepCount;
        pair.Manifold = manifold;
    }

    /// <summary>
    /// Works like FindPairs but without the contact offset, and it accepts pairs with no dynamic
    /// body, so a kinematic body can set off a trigger. Two static colliders are not tested,
    /// because one side always comes from _moving.
    /// </summary>
    private void FindTriggers()
    {
        for (int i = 0; i < _moving.Count; i++)
        {
            Collider a = _moving[i];
            if (!a.ShapeValid)
            {
                continue;
            }

            GatherStatic(a, 0f);
            foreach (int item in _candidates)
            {
                Collider b = _staticItems[item];
                if (a.IsTrigger || b.IsTrigger)
                {
                    TouchTrigger(a, b);
                }
            }

            for (int j = i + 1; j < _moving.Count; j++)
            {
                Collider b = _moving[j];
                if (b.ShapeValid && (a.IsTrigger || b.IsTrigger) && !ReferenceEquals(a.Body, b.Body)
                    && BoundingVolumeTree.Overlaps(a.BoundsMin, a.BoundsMax, b.BoundsMin, b.BoundsMax))
                {
                    TouchTrigger(a, b);
                }
            }
        }
    }

    private void TouchTrigger(Collider a, Collider b)
    {
        Order(ref a, ref b);
        if (ContactTests.Overlap(a, b))
        {
            GetPair(a, b, true).Stamp = StepCount;
        }
    }

    private void GatherStatic(Collider a, float offset)
    {
        _candidates.Clear();
        var visitor = new CandidateList(_candidates);
        Vector3 grow = new(offset);
        _staticTree.Overlap(a.BoundsMin - grow, a.BoundsMax + grow, ref visitor);
    }

    /// <summary>
    /// Puts the lower instance id first, so ids 9 and 4 come out as 4 and 9 and both call orders
    /// lead to the same pair.
    /// </summary>
    private static void Order(ref Collider a, ref Collider b)
    {
        if (a.InstanceId > b.InstanceId)
        {
            (a, b) = (b, a);
        }
    }

    /// <summary>
    /// Expects a and b already sorted by Order; unsorted arguments would create a second pair for
    /// the same two colliders.
    /// </summary>
    private ContactPair GetPair(Collider a, Collider b, bool trigger)
    {
        long key = ((long)a.InstanceId << 32) | (uint)b.InstanceId;
        if (!_pairs.TryGetValue(key, out ContactPair? pair))
        {
            pair = new ContactPair(a, b, trigger);
            _pairs.Add(key, pair);
            _pairOrder.Add(pair);
        }

        return pair;
    }

    /// <summary>Enter or stay for the pairs that touched in this step, exit for those that no longer do, in pair order.</summary>
    private void DispatchEvents()
    {
        // Kept pairs slide down over ended ones in place. With three pairs of which the second
        // ended, write finishes at 2 and RemoveRange cuts the one leftover slot.
        int write = 0;
        int count = _pairOrder.Count;
        for (int i = 0; i < count; i++)
        {
            ContactPair pair = _pairOrder[i];
            bool inWorldA = ReferenceEquals(pair.A.World, this), inWorldB = ReferenceEquals(pair.B.World, this);
            // A collider that left this world ends the pair even if it was stamped in this step;
            // the side still in the world hears the exit.
            bool touching = pair.Stamp == StepCount && inWorldA && inWorldB;
            // A pair stamped in steps 10 and 11 but not in 12 gives Enter, Stay and Exit, provided
            // both colliders remain in the world.
            Phase phase = !touching ? Phase.Exit : pair.Entered ? Phase.Stay : Phase.Enter;
            pair.Entered = true;
            if (pair.IsTrigger)
            {
                if (inWorldA)
                {
                    NotifyTrigger(pair.A, pair.B, phase);
                }

                if (inWorldB)
                {
                    NotifyTrigger(pair.B, pair.A, phase);
                }
            }
            else
            {
                // Created on first use and then refreshed in place, so a listener that keeps the
                // object will see it change in later steps. An exit carries an empty manifold.
                pair.ForA ??= new Collision(pair.A, pair.B);
                pair.ForB ??= new Collision(pair.B, pair.A);
                var manifold = touching ? pair.Manifold : default;
                pair.ForA.Refresh(manifold, false, pair.RelativeVelocity, pair.Impulse);
                pair.ForB.Refresh(manifold, true, pair.RelativeVelocity, pair.Impulse);
                if (inWorldA)
                {
                    NotifyCollision(pair.A, pair.ForA, phase);
                }

                if (inWorldB)
                {
                    NotifyCollision(pair.B, pair.ForB, phase);
                }
            }

            if (touching)
            {
                _pairOrder[write++] = pair;
            }
            else
            {
                // Must build the same key as GetPair, otherwise the ended pair stays in the
                // dictionary and a later touch reuses it without entering _pairOrder.
                _pairs.Remove(((long)pair.A.InstanceId << 32) | (uint)pair.B.InstanceId);
            }
        }

        _pairOrder.RemoveRange(write, count - write);
    }

    private void NotifyCollision(Collider self, Collision collision, Phase phase)
    {
        // Checked per call because an earlier callback in this dispatch may have destroyed the
        // collider.
        if (!EngineObject.IsAlive(self))
        {
            return;
        }

        GameObject own = self.GameObject;
        NotifyCollision(own, collision, phase);
        // A collider on a child object also informs its body's object; the reference check
        // prevents a double call when both are the same object.
        if (self.Body is { } body && EngineObject.IsAlive(body) && !ReferenceEquals(body.GameObject, own))
        {
            NotifyCollision(body.GameObject, collision, phase);
        }
    }

    private void NotifyCollision(GameObject target, Collision collision, Phase phase)
    {
        for (int i = 0; i < target.ComponentCount; i++)
        {
            Component component = target.GetComponentAt(i);
            if (component is not ICollisionListener listener || !Listening(component))
            {
                continue;
            }

            // Caught per listener, so one that throws does not keep the others from their
            // callbacks or stop the dispatch halfway.
            try
            {
                switch (phase)
                {
                    case Phase.Enter:
                        listener.OnCollisionEnter(collision);
                        break;
                    case Phase.Stay:
                        listener.OnCollisionStay(collision);
                        break;
                    default:
                        listener.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception e)
            {
                _engine.LogCallbackException(component, "OnCollision" + phase, e);
            }
        }
    }

    private void NotifyTrigger(Collider self, Collider other, Phase phase)
    {
        // Both must be alive here, because the other collider itself is handed to the listener.
        if (!EngineObject.IsAlive(self) || !EngineObject.IsAlive(other))
        {
            return;
        }

        GameObject own = self.GameObject;
        NotifyTrigger(own, other, phase);
        if (self.Body is { } body && EngineObject.IsAlive(body) && !ReferenceEquals(body.GameObject, own))
        {
            NotifyTrigger(body.GameObject, other, phase);
        }
    }

    private void NotifyTrigger(GameObject target, Collider other, Phase phase)
    {
        for (int i = 0; i < target.ComponentCount; i++)
        {
            Component component = target.GetComponentAt(i);
            if (component is not ITriggerListener listener || !Listening(component))
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case Phase.Enter:
                        listener.OnTriggerEnter(other);
                        break;
                    case Phase.Stay:
                        listener.OnTriggerStay(other);
                        break;
                    default:
                        listener.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                _engine.LogCallbackException(component, "OnTrigger" + phase, e);
            }
        }
    }

    /// <summary>
    /// Asked right before each call, so a behaviour that an earlier callback disabled is skipped.
    /// Components that are not behaviours have no enabled state to check and only need to be
    /// undestroyed.
    /// </summary>
    private static bool Listening(Component component) =>
        !component.IsDestroyed && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled);

    private readonly struct CandidateList : IOverlapVisitor
    {
        private readonly List<int> _list;

        public CandidateList(List<int> list) => _list = list;

        public void Visit(int item) => _list.Add(item);
    }
}
