using System.Numerics;

namespace Vorn.Engine.Particles;

/// <summary>
/// The particle systems of one engine that are enabled on active objects. Once per frame, after the late
/// updates and before the render, each of them is stepped by the scaled frame time.
/// </summary>
/// <remarks>Thread: main only. Stepping allocates nothing.</remarks>
public sealed class ParticleWorld
{
    private readonly Engine _engine;
    private readonly MemberList<ParticleSystem> _systems = new();
    private int _walkIndex;

    internal ParticleWorld(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The particles of the current engine.</summary>
    public static ParticleWorld Current => Engine.RequireCurrent().Particles;

    /// <summary>The enabled systems.</summary>
    public int SystemCount => _systems.Count;

    /// <summary>Steps every enabled system by <paramref name="deltaTime"/> seconds of scaled time.</summary>
    public void Update(float deltaTime)
    {
        _engine.CheckMainThread(nameof(ParticleWorld));
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }

        Vector3 gravity = _engine.WorldGravity;
        using MemberList<ParticleSystem>.Walk walk = _systems.BeginWalk();
        int start = 0;
        while (start < _systems.Count)
        {
            try
            {
                Step(start, deltaTime, gravity);
                break;
            }
            catch (Exception e)
            {
                // one broken system does not hold the others still
                int failed = _walkIndex;
                _engine.Log(LogKind.Exception, $"Simulating the particles of {_systems[failed]?.Name} failed: {e}");
                start = failed + 1;
            }
        }
    }

    private void Step(int start, float deltaTime, Vector3 gravity)
    {
        for (int i = start; i < _systems.Count; i++)
        {
            _walkIndex = i;
            _systems[i]?.Simulate(deltaTime, gravity);
        }
    }

    internal void Add(ParticleSystem system) => _systems.Add(system);

    internal void Remove(ParticleSystem system) => _systems.Remove(system);
}
