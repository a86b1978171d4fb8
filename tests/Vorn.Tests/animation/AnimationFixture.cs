using Vorn.Animation;
using Vorn.Engine.Scene;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Animation;

/// <summary>A core, an engine on a manual clock with the scheduler for named waits, and an animation context, all entered.</summary>
internal sealed class AnimationFixture : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly AnimationContext.Scope _scope;

    public AnimationFixture()
    {
        _scope = Context.Enter();
    }

    public AnimationContext Context { get; } = new();

    public Vorn.Engine.Engine Engine => _engine.Engine;

    public IEnumerable<string> Errors => _engine.EngineLog.Where(e => e.Kind is Vorn.Engine.LogKind.Error or Vorn.Engine.LogKind.Exception).Select(e => e.Message);

    public IEnumerable<string> Lines => _engine.EngineLog.Select(e => e.Message);

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Frame(double seconds = 0.1) => _engine.RunFrame(seconds);

    public void Frames(int count, double seconds = 0.1)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    /// <summary>An object with a commander behind <paramref name="animators"/> already added by <paramref name="build"/>.</summary>
    public (GameObject Object, VornAnimatorTotalCommander Commander) Unit(string name, Action<GameObject> build)
    {
        var go = new GameObject(name);
        build(go);
        return (go, go.AddComponent<VornAnimatorTotalCommander>());
    }

    public void Dispose()
    {
        _scope.Dispose();
        _engine.Dispose();
    }
}
