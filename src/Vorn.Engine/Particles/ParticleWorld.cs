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
    private ParticleSystem?[] _systems = new ParticleSystem?[16];
    private int _count;
    private int _walkIndex;

    internal ParticleWorld(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The particles of the current engine.</summary>
    public static ParticleWorld Current => Engine.RequireCurrent().Particles;

    /// <summary>The enabled systems.</summary>
    public int SystemCount => _count;

    /// <summary>Steps every enabled system by <paramref name="deltaTime"/> seconds of scaled time.</summary>
    public void Update(float deltaTime)
    {
        _engine.CheckMainThread(nameof(ParticleWorld));
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }

        Vector3 gravity = _engine.WorldGravity;
        int start = 0;
        while (start < _count)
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
        // a simulation step runs no user code, so nothing joins or leaves the list during the walk
        for (int i = start; i < _count; i++)
        {
            _walkIndex = i;
            _systems[i]!.Simulate(deltaTime, gravity);
        }
    }

    internal void Add(ParticleSystem system)
    {
        if (system.WorldIndex >= 0)
        {
            return;
        }

        if (_count == _systems.Length)
        {
            Array.Resize(ref _systems, _systems.Length * 2);
        }

        system.WorldIndex = _count;
        _systems[_count++] = system;
    }

    internal void Remove(ParticleSystem system)
    {
        int index = system.WorldIndex;
        if (index < 0 || index >= _count || !ReferenceEquals(_systems[index], system))
        {
            return;
        }

        ParticleSystem last = _systems[--_count]!;
        _systems[index] = last;
        last.WorldIndex = index;
        _systems[_count] = null;
        system.WorldIndex = -1;
    }
}
