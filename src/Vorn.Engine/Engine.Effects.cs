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

    private void StepTimeline() => RunWorldStep(_timeline, Time.DeltaTime, static (w, dt) => w.Update(dt), "Timeline step");

    private void StepParticles() => RunWorldStep(_particles, Time.DeltaTime, static (w, dt) => w.Update(dt), "Particle step");

    /// <summary>Steps a world made so far; what escapes it is logged, so the frame goes on.</summary>
    private void RunWorldStep<T>(T? world, float deltaTime, Action<T, float> step, string what)
        where T : class
    {
        if (world is null)
        {
            return;
        }

        try
        {
            step(world, deltaTime);
        }
        catch (Exception e)
        {
            Log(LogKind.Exception, $"{what} failed: {e}");
        }
    }
}
