using System.Numerics;
using Vorn.Engine.Particles;
using Vorn.Engine.Timeline;

namespace Vorn.Engine;

/// <summary>The engine's particle systems and timeline directors, each made on first use.</summary>
public sealed partial class Engine
{
    private ParticleWorld? _particles;
    private TimelineWorld? _timeline;

    /// <summary>The enabled particle systems; stepped once per frame after the late updates.</summary>
    public ParticleWorld Particles => _particles ??= new ParticleWorld(this);

    /// <summary>The playing directors and the clip types timelines name; evaluated once per frame after the updates.</summary>
    public TimelineWorld Timeline => _timeline ??= new TimelineWorld(this);

    /// <summary>The physics' gravity, or the standard one while there is no physics.</summary>
    internal Vector3 WorldGravity => _physics?.Gravity ?? new Vector3(0f, -9.81f, 0f);

    private void StepTimeline()
    {
        if (_timeline is null)
        {
            return;
        }

        try
        {
            _timeline.Update(Time.DeltaTime);
        }
        catch (Exception e)
        {
            Log(LogKind.Exception, $"Timeline step failed: {e}");
        }
    }

    private void StepParticles()
    {
        if (_particles is null)
        {
            return;
        }

        try
        {
            _particles.Update(Time.DeltaTime);
        }
        catch (Exception e)
        {
            Log(LogKind.Exception, $"Particle step failed: {e}");
        }
    }
}
