using System.Numerics;
using System.Runtime.CompilerServices;
using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Packages.Tweening;

namespace Vorn.Animation;

/// <summary>
/// The run's one tween runner per engine, once per frame in the update step: it advances the tween
/// package's top-level tweens by the scaled frame time, then ticks the playing animators of every enabled
/// commander from one flat list of animators (each commander's in its list order, side by side): a frame over
/// thousands of tweens costs one behaviour call, not one per commander. Commanders join when they are
/// enabled on an active object and leave when disabled. Its home is <see cref="AnimationContext.Runner"/>.
/// </summary>
/// <remarks>
/// <para>A tween started, or a commander that joins, during the frame's advance runs from the next frame; a
/// commander that leaves is skipped at once. A tick that throws is logged with its commander and animator,
/// and the walk goes on with the next animator. Thread: main only.</para>
/// <para>A movement with one ease on its own object is stepped here from its <see cref="TweenState"/> alone
/// in the middle of a pass, and also at a looping pass end and the empty interval after it while nothing
/// listens to its state: the same progress, ease, blend and states as its own tick, written into the same
/// transform. Everything else (other pass ends, delays, listened changes, other kinds) runs the animator's tick.</para>
/// </remarks>
internal sealed class TweenRunner : Behaviour
{
    public const string ObjectName = "[Tweens]";

    private const float Epsilon = 1e-6f;

    private VornAnimator?[] _items = new VornAnimator?[64];
    private TweenState?[] _states = new TweenState?[64];
    private VornAnimatorTotalCommander?[] _owners = new VornAnimatorTotalCommander?[64];
    private int _count;
    private bool _holes;
    private int _walk;
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _added = [];

    /// <summary>Animator slots in the walk.</summary>
    public int Count => _count;

    /// <summary>Top-level tweens that have not ended.</summary>
    public int TweenCount => _tweens.Count + _added.Count;

    /// <summary>The runner of the current engine in the entered animation context.</summary>
    public static TweenRunner Current => AnimationContext.Current.Runner(Vorn.Engine.Engine.RequireCurrent());

    /// <summary>Starts running a new top-level tween.</summary>
    public T Run<T>(T tween)
        where T : Tween
    {
        _added.Add(tween);
        return tween;
    }

    /// <summary>A tween placed in a sequence is run by the sequence from then on.</summary>
    public void Forget(Tween tween)
    {
        _added.Remove(tween);
        _tweens.Remove(tween);
    }

    public void Join(VornAnimatorTotalCommander commander)
    {
        VornAnimator[] list = commander.VornAnimatorList;
        if (_count + list.Length > _items.Length)
        {
            int size = Math.Max(_items.Length * 2, _count + list.Length);
            Array.Resize(ref _items, size);
            Array.Resize(ref _states, size);
            Array.Resize(ref _owners, size);
        }

        commander.RunnerSlot = _count;
        for (int i = 0; i < list.Length; i++)
        {
            _owners[_count] = commander;
            _states[_count] = list[i].hot;
            _items[_count++] = list[i];
        }
    }

    public void Leave(VornAnimatorTotalCommander commander)
    {
        int slot = commander.RunnerSlot;
        commander.RunnerSlot = -1;
        if ((uint)slot >= (uint)_count || !ReferenceEquals(_owners[slot], commander))
        {
            return;
        }

        for (int i = slot; i < _count && ReferenceEquals(_owners[i], commander); i++)
        {
            _items[i] = null;
            _states[i] = null;
            _owners[i] = null;
        }

        _holes = true;
    }

    protected override void Update()
    {
        EngineTime time = Engine.Time;
        float dt = time.DeltaTime;
        float scale = time.TimeScale;
        AdvanceTweens(dt);
        int count = _count;
        _walk = 0;
        while (_walk < count)
        {
            Walk(count, dt, scale);
        }

        if (_holes)
        {
            Compact();
        }
    }

    private void AdvanceTweens(float dt)
    {
        if (_tweens.Count == 0 && _added.Count == 0)
        {
            return;
        }

        _tweens.AddRange(_added);
        _added.Clear();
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

    private void Walk(int count, float dt, float scale)
    {
        try
        {
            WalkFrom(count, dt, scale);
        }
        catch (Exception e)
        {
            Engine.LogSink(LogKind.Exception, $"{_owners[_walk]?.Name}: tick of {_items[_walk]?.GetType().Name} failed: {e}");
            _walk++;
        }
    }

    /// <remarks>
    /// Without a handler of its own, the index stays in a register; it is stored only before an animator's
    /// own tick, the one step that can throw (the direct step calls only the eases and the transform).
    /// </remarks>
    private void WalkFrom(int count, float dt, float scale)
    {
        VornAnimator?[] items = _items;
        TweenState?[] states = _states;
        for (int i = _walk; i < count; i++)
        {
            // destroyed animators are stopped (see VornAnimator.OnDestroy)
            TweenState? state = states[i];
            if (state is null || state.State == VornAnimator.EState.STOP || StepDirect(state, dt, scale))
            {
                continue;
            }

            if (state.Direct is not null && StepLoopTurn(state, dt, scale))
            {
                continue;
            }

            _walk = i;
            items[i]!.UpdateSelf(dt, scale);
        }

        _walk = count;
    }

    /// <summary>
    /// The animator's tick of a movement in the middle of a pass, from its state alone; false, with nothing
    /// changed, when the tick has more to do than that.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool StepDirect(TweenState state, float dt, float scale)
    {
        Transform? direct = state.Direct;
        float length = state.Length;
        if (direct is null || state.State != VornAnimator.EState.PLAY || !state.Uniform || !(length >= Epsilon && length <= float.MaxValue))
        {
            return false;
        }

        float cap = state.MaxDeltaTime * scale;
        float next = state.Progress + ((dt > cap ? cap : dt) / length);
        if (!(next < 1f) || !TryBlend(state, next, out Vector3 p))
        {
            return false;
        }

        state.Progress = next;
        direct.LocalPosition = p;
        return true;
    }

    /// <summary>
    /// The animator's tick of a looping movement's pass end (end pose, then the interval) and of the empty
    /// interval after it (the next pass), when no one listens to its state; false, with nothing changed,
    /// otherwise. A movement has no hooks of its own at a pass start or after a tick.
    /// </summary>
    /// <remarks>Only about one tick in fifty comes here, so it stays out of the walk's loop.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool StepLoopTurn(TweenState state, float dt, float scale)
    {
        float length = state.Length;
        if (state.OnStateChanged is not null || !state.Uniform || !(length >= Epsilon && length <= float.MaxValue))
        {
            return false;
        }

        if (state.State == VornAnimator.EState.INTERVAL)
        {
            float interval = state.LoopInterval;
            if (interval >= Epsilon && interval <= float.MaxValue)
            {
                return false;
            }

            state.Progress = 0f;
            state.State = VornAnimator.EState.PLAY;
            return true;
        }

        float cap = state.MaxDeltaTime * scale;
        if (state.State != VornAnimator.EState.PLAY || state.LoopMode != VornAnimator.ELoopMode.LOOP ||
            !(state.Progress + ((dt > cap ? cap : dt) / length) >= 1f) || !TryBlend(state, 1f, out Vector3 end))
        {
            return false;
        }

        state.Progress = 0f;
        state.Direct!.LocalPosition = end;
        state.State = VornAnimator.EState.INTERVAL;
        return true;
    }

    /// <summary>The movement's blended position at pass progress <paramref name="t"/>; false when it is not finite.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryBlend(TweenState state, float t, out Vector3 p)
    {
        float value = EaseManager.ToEaseFunction(state.Eases[0])(t, 1f, 0f, 0f);
        p = state.From + ((state.To - state.From) * value);
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    }

    private void Compact()
    {
        int kept = 0;
        VornAnimatorTotalCommander? previous = null;
        for (int i = 0; i < _count; i++)
        {
            VornAnimatorTotalCommander? owner = _owners[i];
            if (owner is null)
            {
                continue;
            }

            if (!ReferenceEquals(previous, owner))
            {
                owner.RunnerSlot = kept;
                previous = owner;
            }

            _owners[kept] = owner;
            _states[kept] = _states[i];
            _items[kept++] = _items[i];
        }

        Array.Clear(_items, kept, _count - kept);
        Array.Clear(_states, kept, _count - kept);
        Array.Clear(_owners, kept, _count - kept);
        _count = kept;
        _holes = false;
    }
}
