using Vorn.Core;

namespace Vorn.Animation;

/// <summary>
/// Owns the state behind the animation system's class-wide members: the synchronised-animation groups and
/// the tween runner of each engine (the tween package's tweens and the commanders' animators).
/// </summary>
/// <remarks>
/// The static surfaces act on <see cref="Current"/>, the context entered on this async flow. There is no
/// process-wide one: the client enters one for its run and each test its own. Thread: main only.
/// </remarks>
public sealed class AnimationContext
{
    private static readonly AsyncLocal<AnimationContext?> s_current = new();

    /// <summary>The context entered on this flow; main thread only (Debug builds check it).</summary>
    /// <exception cref="InvalidOperationException">None is entered.</exception>
    public static AnimationContext Current
    {
        get
        {
            MainThreadCheck.Require(nameof(AnimationContext));
            return s_current.Value ?? throw new InvalidOperationException(
                "No animation context is entered on this flow: the client enters one for its run, and a test enters its own with Enter().");
        }
    }

    /// <summary>The entered context, or null (for tear-down paths that may run after the run ended).</summary>
    public static AnimationContext? TryCurrent => s_current.Value;

    /// <summary>Synchronised-animation groups by clip key, in joining order.</summary>
    internal Dictionary<string, List<SyncAnimation>> SyncGroups { get; set; } = new(StringComparer.Ordinal);

    private readonly Dictionary<Vorn.Engine.Engine, TweenRunner> _runners = new(ReferenceEqualityComparer.Instance);

    /// <summary>The runner of the tweens and commanders of <paramref name="engine"/>, made (on an object kept across loads) at first use.</summary>
    internal TweenRunner Runner(Vorn.Engine.Engine engine) => RunnerOf(_runners, engine, TweenRunner.ObjectName);

    private readonly Dictionary<Vorn.Engine.Engine, SpriteSheetRunner> _sheetRunners = new(ReferenceEqualityComparer.Instance);

    /// <summary>The runner that steps the sprite-sheet animators of <paramref name="engine"/>, made as <see cref="Runner"/> is.</summary>
    internal SpriteSheetRunner SheetRunner(Vorn.Engine.Engine engine) => RunnerOf(_sheetRunners, engine, SpriteSheetRunner.ObjectName);

    private static T RunnerOf<T>(Dictionary<Vorn.Engine.Engine, T> runners, Vorn.Engine.Engine engine, string objectName)
        where T : Vorn.Engine.Scene.Behaviour, new()
    {
        if (runners.TryGetValue(engine, out T? runner) && Vorn.Engine.EngineObject.IsAlive(runner))
        {
            return runner;
        }

        var host = new Vorn.Engine.Scene.GameObject(objectName);
        Vorn.Engine.EngineObject.DontDestroyOnLoad(host);
        runner = host.AddComponent<T>();
        runners[engine] = runner;
        return runner;
    }

    /// <summary>The runner of <paramref name="engine"/> when one was made and lives, else none.</summary>
    internal TweenRunner? ExistingRunner(Vorn.Engine.Engine engine) =>
        _runners.TryGetValue(engine, out TweenRunner? runner) && Vorn.Engine.EngineObject.IsAlive(runner) ? runner : null;

    /// <summary>Makes this context current on this flow until the scope is disposed.</summary>
    public Scope Enter()
    {
        AnimationContext? previous = s_current.Value;
        s_current.Value = this;
        return new Scope(previous);
    }

    /// <summary>Restores the previous context of the flow.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly AnimationContext? _previous;

        internal Scope(AnimationContext? previous) => _previous = previous;

        public void Dispose() => s_current.Value = _previous;
    }
}
