using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Particles;

/// <summary>
/// The main settings of a <see cref="ParticleSystem"/>: how long a run lasts, the particles' start values,
/// gravity, speed of the simulation, scaling and the particle limit. One per system, kept by it.
/// </summary>
/// <remarks>Main thread. Values that cannot be simulated (not finite, out of range) are brought into range when set.</remarks>
public sealed class MainModule
{
    /// <summary>The shortest run a system has.</summary>
    public const float MinDuration = 0.05f;

    /// <summary>The most particles one system keeps alive.</summary>
    public const int MaxParticlesLimit = 100_000;

    private float _duration = 5f;
    private float _simulationSpeed = 1f;
    private int _maxParticles = 1000;

    internal MainModule()
    {
    }

    /// <summary>Seconds of one run; at least <see cref="MinDuration"/>.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? MathF.Max(value, MinDuration) : _duration;
    }

    /// <summary>Whether a run starts again when it ends; otherwise emission stops at the end of the run.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds each particle lives.</summary>
    public ParticleValue StartLifetime { get; set; } = 5f;

    /// <summary>Units per second a particle leaves its shape with.</summary>
    public ParticleValue StartSpeed { get; set; } = 5f;

    /// <summary>The side of a particle's square, in units.</summary>
    public ParticleValue StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>How much of the world's gravity pulls the particles (0 none, 1 all of it).</summary>
    public ParticleValue GravityModifier { get; set; } = 0f;

    /// <summary>Simulated seconds per second of scaled game time; 0 holds the particles still.</summary>
    public float SimulationSpeed
    {
        get => _simulationSpeed;
        set => _simulationSpeed = float.IsFinite(value) ? MathF.Max(value, 0f) : _simulationSpeed;
    }

    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    public ParticleSystemScalingMode ScalingMode { get; set; } = ParticleSystemScalingMode.Local;

    /// <summary>Whether the system plays as soon as it is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The most particles alive at once, 0 to <see cref="MaxParticlesLimit"/>; emission waits while the limit is reached.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Clamp(value, 0, MaxParticlesLimit);
    }
}
