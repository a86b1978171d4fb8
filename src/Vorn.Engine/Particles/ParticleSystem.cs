using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Particles;

/// <summary>
/// Emits, moves and ends particles on its object; a <see cref="ParticleSystemRenderer"/> on the same
/// object draws them. A run lasts <see cref="MainModule.Duration"/> and starts again when it loops;
/// otherwise emission stops at its end and the system stops once its last particle is gone.
/// <see cref="Play"/>, <see cref="Pause"/> and <see cref="Stop"/> act on the systems of the whole
/// hierarchy below it unless told otherwise. The engine steps every enabled system once per frame,
/// after the late updates, by the scaled frame time times <see cref="MainModule.SimulationSpeed"/>.
/// </summary>
/// <remarks>
/// <para>States: stopped (not playing) → playing (emitting while the run lasts) → paused (nothing moves)
/// and back. <see cref="IsPlaying"/> is false while paused. A system with
/// <see cref="MainModule.PlayOnAwake"/> plays when it is enabled; disabling it stops and clears it.</para>
/// <para>Main thread. Stepping allocates nothing once the particle store has grown to the number alive.</para>
/// </remarks>
public sealed partial class ParticleSystem : Behaviour, IListMember
{
    private static readonly Vector3 s_up = Vector3.UnitY;

    private Particle[] _particles = [];
    private int _count;
    private ParticleRandom _random;
    private float _time;
    private float _emitDebt;
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;
    private float _largestSize;
    private ParticleWorld? _world;
    private int _listIndex = -1;


    public MainModule Main { get; } = new();

    int IListMember.ListIndex
    {
        get => _listIndex;
        set => _listIndex = value;
    }

    public EmissionModule Emission { get; } = new();

    public ShapeModule Shape { get; } = new();

    public TrailModule Trails { get; } = new();

    /// <summary>The seed of the start values of each run; 0 takes one from the system's instance id.</summary>
    public uint RandomSeed { get; set; }

    /// <summary>True while a run plays (emitting, or waiting for its last particles to go), and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Neither playing nor paused; particles of a stop that let them live may still move.</summary>
    public bool IsStopped => !_playing && !_paused;

    /// <summary>True while the run emits (it may emit nothing when <see cref="EmissionModule.Enabled"/> is off).</summary>
    public bool IsEmitting => _playing && _emitting;

    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds into the current run, 0 to the duration.</summary>
    public float Time
    {
        get => _time;
        set => _time = float.IsFinite(value) ? Math.Clamp(value, 0f, Main.Duration) : _time;
    }

    /// <summary>Plays the system (and those below it): a stopped one starts a run from the beginning, a paused one goes on.</summary>
    public void Play(bool withChildren = true) => ForHierarchy(withChildren, static s => s.PlaySelf());

    /// <summary>Holds the system (and those below it) still, particles included, until it plays again.</summary>
    public void Pause(bool withChildren = true) => ForHierarchy(withChildren, static s => s._paused = true);

    /// <summary>Stops emission of the system (and those below it); the particles stay or go as <paramref name="behaviour"/> says.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehaviour behaviour = ParticleSystemStopBehaviour.StopEmitting)
    {
        if (behaviour == ParticleSystemStopBehaviour.StopEmittingAndClear)
        {
            ForHierarchy(withChildren, static s => s.StopSelf(clear: true));
        }
        else
        {
            ForHierarchy(withChildren, static s => s.StopSelf(clear: false));
        }
    }

    /// <summary>Removes every particle of the system (and those below it) without changing whether it plays.</summary>
    public void Clear(bool withChildren = true) => ForHierarchy(withChildren, static s => s._count = 0);

    /// <summary>Whether the system (or one below it) plays, is paused in a run or still has particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0)
        {
            return true;
        }

        return withChildren && AnyChildAlive(Transform);
    }

    /// <summary>
    /// Where the system's space sits in the world now, by its scaling mode, and the factor that particle
    /// sizes (and, in world space, speeds) take from the object's scale.
    /// </summary>
    public Matrix4x4 GetPlacement(out float sizeScale)
    {
        Transform t = Transform;
        switch (Main.ScalingMode)
        {
            case ParticleSystemScalingMode.Hierarchy:
                sizeScale = LargestAxis(t.LossyScale);
                return t.LocalToWorldMatrix;
            case ParticleSystemScalingMode.Shape:
                sizeScale = 1f;
                return MatrixMath.TRS(t.Position, t.Rotation, Vector3.One);
            default:
                sizeScale = LargestAxis(t.LocalScale);
                return MatrixMath.TRS(t.Position, t.Rotation, t.LocalScale);
        }
    }

    /// <summary>The box around the particles in the world, billboards included; false when there are none.</summary>
    public bool TryGetWorldBounds(out Bounds bounds)
    {
        if (_count == 0)
        {
            bounds = default;
            return false;
        }

        Matrix4x4 placement = GetPlacement(out float sizeScale);
        Bounds box = Bounds.FromMinMax(_boundsMin, _boundsMax);
        float reach = _largestSize * 0.7072f;
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.Local)
        {
            box = MatrixMath.TransformBounds(box, placement);
            reach *= sizeScale;
        }

        box.Extents += new Vector3(reach);
        bounds = box;
        return true;
    }

    protected override void OnEnable()
    {
        _world = Engine.Particles;
        _world.Add(this);
        if (Main.PlayOnAwake && !_playing)
        {
            PlaySelf();
        }
    }

    protected override void OnDisable()
    {
        _world?.Remove(this);
        StopSelf(clear: true);
    }

    private void PlaySelf()
    {
        _paused = false;
        if (_playing)
        {
            return;
        }

        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        _random = new ParticleRandom(RandomSeed != 0 ? RandomSeed : (uint)InstanceId);
    }

    private void StopSelf(bool clear)
    {
        _playing = false;
        _paused = false;
        _emitting = false;
        _time = 0f;
        _emitDebt = 0f;
        if (clear)
        {
            _count = 0;
        }
    }

    private void ForHierarchy(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (withChildren)
        {
            ForChildren(Transform, action);
        }
    }

    private static void ForChildren(Transform parent, Action<ParticleSystem> action)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            GameObject go = child.GameObject;
            for (int c = 0; c < go.ComponentCount; c++)
            {
                if (go.GetComponentAt(c) is ParticleSystem { IsDestroyed: false } system)
                {
                    action(system);
                }
            }

            ForChildren(child, action);
        }
    }

    private static bool AnyChildAlive(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            GameObject go = child.GameObject;
            for (int c = 0; c < go.ComponentCount; c++)
            {
                if (go.GetComponentAt(c) is ParticleSystem { IsDestroyed: false } system && (system._playing || system._count > 0))
                {
                    return true;
                }
            }

            if (AnyChildAlive(child))
            {
                return true;
            }
        }

        return false;
    }

    private static float LargestAxis(Vector3 scale) => MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
}
