using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Scene;

namespace Vorn.Packages.Tweening;

/// <summary>
/// Advances the run's top-level tweens once a frame in the update step, by the scaled frame time. Made on a
/// scene object of its own, kept across scene loads, when the first tween of a run starts.
/// </summary>
/// <remarks>Thread: main only. Tweens started while others are advanced join at the next frame.</remarks>
public sealed class TweenRunner : Behaviour
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _added = [];

    /// <summary>Tweens that have not ended.</summary>
    public int Count => _tweens.Count + _added.Count;

    /// <summary>Starts running a new top-level tween in the current run.</summary>
    internal static T Run<T>(T tween)
        where T : Tween
    {
        Current()._added.Add(tween);
        return tween;
    }

    /// <summary>A tween placed in a sequence is run by the sequence from then on.</summary>
    internal static void Forget(Tween tween)
    {
        if (CoreContext.Current.Startup.Tweens is { IsDestroyed: false } runner)
        {
            runner._added.Remove(tween);
            runner._tweens.Remove(tween);
        }
    }

    private static TweenRunner Current()
    {
        var startup = CoreContext.Current.Startup;
        if (startup.Tweens is not { IsDestroyed: false } runner)
        {
            var go = new GameObject("[Tweens]");
            EngineObject.DontDestroyOnLoad(go);
            runner = go.AddComponent<TweenRunner>();
            startup.Tweens = runner;
        }

        return runner;
    }

    protected override void Update()
    {
        _tweens.AddRange(_added);
        _added.Clear();
        float dt = Engine.Time.DeltaTime;
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween tween = _tweens[i];
            if (tween.Advance(dt))
            {
                _tweens[kept++] = tween;
            }
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
