namespace Vorn.Engine.Particles;

/// <summary>
/// Whether the particles of a <see cref="ParticleSystem"/> leave trails. The flag is what effects that
/// layer particles read (with the renderer's trail material); trails themselves are not drawn.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class TrailModule
{
    internal TrailModule()
    {
    }

    public bool Enabled { get; set; }
}
