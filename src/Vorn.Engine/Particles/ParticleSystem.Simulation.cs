/*
 * Steps the particle store, whose first _count entries are the live ones, in no lasting order.
 * Simulate first lets Age move and remove the old particles, then Advance moves the run's clock
 * and works out how many are due, and Emit appends each with a start from ShapePoint. Measure then
 * widens the box by the newcomers alone, so the order of these calls matters. Start values come
 * from the one _random, so adding, dropping or reordering draws changes what a given seed looks
 * like.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// One frame of the system: the live particles age and move, the run advances and emits, and the box
    /// around the particles is measured. Called by the engine's <see cref="ParticleWorld"/>.
    /// </summary>
    internal void Simulate(float deltaTime, Vector3 worldGravity)
    {
        // A stopped system that still has particles goes on, so that those left by a stop without
        // clearing can live out their time.
        if (_paused || (!_playing && _count == 0))
        {
            return;
        }

        float step = deltaTime * Main.SimulationSpeed;
        // Written as a negation so that a NaN step returns here too, along with zero and negative
        // ones.
        if (!(step > 0f))
        {
            return;
        }

        Matrix4x4 placement = GetPlacement(out float sizeScale);
        bool local = Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        // Local particles are placed again when drawn, so gravity is turned and scaled back first:
        // under a placement scaled by 2, a pull of 10 is stored as 5 and shows as 10 in the world.
        Vector3 gravity = local ? Vector3.TransformNormal(worldGravity, MatrixMath.InverseOrIdentity(placement)) : worldGravity;
        // the box is measured while the particles move, and widened by the ones emitted after
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float largest = 0f;
        Age(step, gravity, ref min, ref max, ref largest);
        // Entries from this index on are born in this step; Age has not measured them, so Measure
        // starts here.
        int aged = _count;
        if (_playing && _emitting)
        {
            Advance(step, placement, sizeScale, local, gravity);
        }

        if (_playing && !_emitting && _count == 0)
        {
            // a run that ended stops once its last particle is gone
            _playing = false;
        }

        Measure(aged, ref min, ref max, ref largest);
        // With no particles the corners still hold their reversed start values, so zeros are
        // stored instead.
        bool any = _count > 0;
        _boundsMin = any ? min : Vector3.Zero;
        _boundsMax = any ? max : Vector3.Zero;
        _largestSize = any ? largest : 0f;
    }

    private void Age(float step, Vector3 gravity, ref Vector3 min, ref Vector3 max, ref float largest)
    {
        Particle[] particles = _particles;
        int count = _count;
        Vector3 low = min;
        Vector3 high = max;
        float size = largest;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref particles[i];
            p.RemainingLifetime -= step;
            if (p.RemainingLifetime <= 0f)
            {
                // The last live particle fills the gap, and i steps back so that it is aged in
                // this frame too. With 3 alive and entry 0 dead, entry 2 moves to 0, count becomes
                // 2 and index 0 runs again.
                particles[i] = particles[--count];
                i--;
                continue;
            }

            p.Velocity += gravity * (p.GravityModifier * step);
            p.Position += p.Velocity * step;
            low = Vector3.Min(low, p.Position);
            high = Vector3.Max(high, p.Position);
            // sizes are +0 or more, so a comparison finds the largest as MathF.Max would, at a fraction of its cost
            if (p.Size > size)
            {
                size = p.Size;
            }
        }

        _count = count;
        (min, max, largest) = (low, high, size);
    }

    private void Measure(int from, ref Vector3 min, ref Vector3 max, ref float largest)
    {
        Particle[] particles = _particles;
        for (int i = from; i < _count; i++)
        {
            ref Particle p = ref particles[i];
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            largest = MathF.Max(largest, p.Size);
        }
    }

    private void Advance(float step, in Matrix4x4 placement, float sizeScale, bool local, Vector3 gravity)
    {
        float duration = Main.Duration;
        float emitted = step;
        _time += step;
        if (_time >= duration)
        {
            if (Main.Loop)
            {
                _time %= duration;
            }
            else
            {
                // Only the part of the step before the end emits: at 4.9 s of a 5 s run, a step of
                // 0.3 emits for 0.1. The floor of 0 covers a duration shortened below the time
                // already run.
                emitted = MathF.Max(0f, step - (_time - duration));
                _time = duration;
                _emitting = false;
            }
        }

        if (!Emission.Enabled)
        {
            return;
        }

        // Drawn anew each step, so a range gives a rate that varies from frame to frame.
        float rate = Emission.RateOverTime.Evaluate(_random.Next01());
        if (!(rate > 0f) || !float.IsFinite(rate))
        {
            return;
        }

        int room = Main.MaxParticles - _count;
        _emitDebt += rate * emitted;
        if (_emitDebt > room + 1f)
        {
            // a long frame never owes more than the store can take
            _emitDebt = room + 1f;
        }

        // Fractions carry over: at 100 per second and steps of 0.016, the debt is 1.6, one is born
        // and 0.6 stays; the next step makes 2.2 and two are born. The whole part is taken off
        // even where room cuts n, so a full store saves up no burst.
        int n = Math.Min((int)_emitDebt, room);
        _emitDebt -= (int)_emitDebt;
        if (n <= 0)
        {
            return;
        }

        // Must come before the loop, because Emit writes to the next slot without checking the
        // length.
        EnsureRoom(_count + n);
        for (int k = 0; k < n; k++)
        {
            // spread over the step, the last one born at its end
            float age = emitted * (n - 1 - k) / n;
            Emit(placement, sizeScale, local, gravity, age);
        }
    }

    private void Emit(in Matrix4x4 placement, float sizeScale, bool local, Vector3 gravity, float age)
    {
        float lifetime = Main.StartLifetime.Evaluate(_random.Next01());
        // A particle that would already have died within this step is not stored; a NaN lifetime
        // fails the comparison too.
        if (!(lifetime > age) || !float.IsFinite(lifetime))
        {
            return;
        }

        ShapePoint(out Vector3 position, out Vector3 direction);
        // In this mode the placement has unit scale, so the object's scale is applied here, to the
        // start position only, leaving speed and size alone.
        if (Main.ScalingMode == ParticleSystemScalingMode.Shape)
        {
            position *= Transform.LossyScale;
        }

        float speed = Finite(Main.StartSpeed.Evaluate(_random.Next01()));
        float size = MathF.Max(0f, Finite(Main.StartSize.Evaluate(_random.Next01())));
        Vector3 velocity = direction * speed;
        // World particles take the placement once, at birth, and do not follow the object later.
        // Local ones stay in the system's space, and the renderer applies placement and sizeScale
        // to them.
        if (!local)
        {
            position = Vector3.Transform(position, placement);
            velocity = Vector3.TransformNormal(velocity, placement);
            size *= sizeScale;
        }

        ref Particle p = ref _particles[_count++];
        p.GravityModifier = Finite(Main.GravityModifier.Evaluate(_random.Next01()));
        p.Velocity = velocity + gravity * (p.GravityModifier * age);
        p.Position = position + velocity * age;
        p.Size = size;
        p.Color = Main.StartColor;
        p.StartLifetime = lifetime;
        p.RemainingLifetime = lifetime - age;
    }

    /// <summary>A point of the shape and the direction a particle leaves it in, in the system's space.</summary>
    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        ShapeModule shape = Shape;
        if (!shape.Enabled)
        {
            position = Vector3.Zero;
            direction = s_up;
            return;
        }

        float radius = MathF.Max(0f, Finite(shape.Radius));
        Vector3 scale = shape.Scale;
        switch (shape.ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                direction = RandomDirection();
                if (shape.ShapeType == ParticleSystemShapeType.Hemisphere)
                {
                    direction.Y = MathF.Abs(direction.Y);
                }

                // The cube root spreads points evenly through the volume: a draw of 0.125 gives
                // half the radius, which encloses an eighth of the ball.
                position = direction * (MathF.Cbrt(_random.Next01()) * radius) * scale;
                break;
            }

            case ParticleSystemShapeType.Cone:
            {
                float angle = _random.Next01() * MathF.Tau;
                float spread = MathF.Sqrt(_random.Next01());
                (float sin, float cos) = MathF.SinCos(angle);
                position = new Vector3(cos * spread * radius, 0f, sin * spread * radius) * scale;
                // The tilt grows with the distance from the axis: at an angle of 30, a particle
                // born halfway out leans 15 degrees and one at the centre goes straight up.
                float tilt = Math.Clamp(Finite(shape.Angle), 0f, 90f) * (MathF.PI / 180f) * spread;
                (float tiltSin, float tiltCos) = MathF.SinCos(tilt);
                direction = new Vector3(cos * tiltSin, tiltCos, sin * tiltSin);
                break;
            }

            case ParticleSystemShapeType.Box:
                position = new Vector3(_random.Next01() - 0.5f, _random.Next01() - 0.5f, _random.Next01() - 0.5f) * scale;
                direction = s_up;
                break;
            case ParticleSystemShapeType.Circle:
            {
                float angle = _random.Next01() * MathF.Tau;
                float spread = MathF.Sqrt(_random.Next01());
                (float sin, float cos) = MathF.SinCos(angle);
                direction = new Vector3(cos, 0f, sin);
                position = direction * (spread * radius) * scale;
                break;
            }

            default:
                position = Vector3.Zero;
                direction = s_up;
                break;
        }

        // One test serves all three axes, since a NaN or infinite part makes the sum non-finite.
        if (!float.IsFinite(position.X + position.Y + position.Z))
        {
            position = Vector3.Zero;
        }
    }

    private Vector3 RandomDirection()
    {
        // An even draw of height along the axis gives directions spread evenly over the sphere,
        // without crowding at the poles.
        float z = _random.NextSigned();
        float angle = _random.Next01() * MathF.Tau;
        float ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        (float sin, float cos) = MathF.SinCos(angle);
        return new Vector3(ring * cos, z, ring * sin);
    }

    private void EnsureRoom(int needed)
    {
        if (_particles.Length >= needed)
        {
            return;
        }

        int capacity = Math.Max(16, _particles.Length);
        while (capacity < needed)
        {
            capacity *= 2;
        }

        // Doubling keeps regrowth rare: 16 slots with 40 needed become 64. The limit caps the
        // doubling but never goes below what is needed.
        Array.Resize(ref _particles, Math.Max(needed, Math.Min(capacity, MainModule.MaxParticlesLimit)));
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
