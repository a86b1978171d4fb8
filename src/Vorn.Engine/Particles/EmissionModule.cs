namespace Vorn.Engine.Particles;

/// <summary>How many particles a <see cref="ParticleSystem"/> emits while it plays. One per system.</summary>
/// <remarks>Main thread.</remarks>
public sealed class EmissionModule
{
    internal EmissionModule()
    {
    }

    /// <summary>Whether the system emits at all.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Particles per simulated second; a range picks a new rate between its ends every frame. Rates that
    /// are not finite or below 0 emit nothing.
    /// </summary>
    public ParticleValue RateOverTime { get; set; } = 10f;
}
