using Vorn.Engine.Assets;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// Plays every <see cref="VornAnimator"/> on its own object as one unit and ticks the playing ones each
/// frame. The longest animator (delay + length, + interval when looping; the first on ties) is the
/// critical one: when it first leaves PLAY, <see cref="playFinishedCallback"/> runs once and is cleared.
/// </summary>
/// <remarks>
/// The animator list is collected once, at first use. While the commander is enabled on an active object,
/// its engine's <see cref="TweenRunner"/> ticks its playing animators each frame in the update step, in
/// list order. Thread: main only; needs an entered <see cref="AnimationContext"/>.
/// </remarks>
public sealed class VornAnimatorTotalCommander : Behaviour, ITemplateFields
{
    internal GameObject? target;

    internal bool hasLoopAniFlag;

    internal VornAnimator? _critical;

    public Action? playFinishedCallback;

    private VornAnimator[]? _animators;
    private TweenRunner? _runner;
    private readonly Action<VornAnimator, VornAnimator.EState, VornAnimator.EState> _onCriticalChanged;

    public VornAnimatorTotalCommander()
    {
        _onCriticalChanged = OnCriticalStateChanged;
    }

    /// <summary>The animated object (this object when unset); setting it retargets every animator.</summary>
    public GameObject Target
    {
        get
        {
            if (!IsAlive(target))
            {
                target = GameObject;
            }

            return target;
        }

        set
        {
            target = value;
            VornAnimator[] list = VornAnimatorList;
            for (int i = 0; i < list.Length; i++)
            {
                list[i].Target = value;
            }
        }
    }

    /// <summary>The animators of this object, in component order, collected at first use.</summary>
    public VornAnimator[] VornAnimatorList => _animators ??= GetComponents<VornAnimator>();

    public bool IsPlaying
    {
        get
        {
            VornAnimator[] list = VornAnimatorList;
            for (int i = 0; i < list.Length; i++)
            {
                if (IsAlive(list[i]) && list[i].IsPlaying())
                {
                    return true;
                }
            }

            return false;
        }
    }

    public bool hasLoopAni => hasLoopAniFlag;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        if (fields.TryGetValue(nameof(target), out SerializedValue? t))
        {
            target = references.ResolveGameObject(t);
        }
    }

    /// <summary>Delay + length, plus the interval when the animator loops.</summary>
    public static float GetAnimationLength(VornAnimator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        float length = animator.AnimationDelay + animator.AnimationLength;
        return animator.LoopMode != VornAnimator.ELoopMode.ONCE ? length + animator.LoopInterval : length;
    }

    /// <summary>The longest animator's length; −1 on an inactive object, 0 without animators.</summary>
    public float GetAnimationLength()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return -1f;
        }

        float best = 0f;
        VornAnimator[] list = VornAnimatorList;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsAlive(list[i]))
            {
                best = Math.Max(best, GetAnimationLength(list[i]));
            }
        }

        return best;
    }

    /// <summary>Plays every animator from its initial state and chooses the critical one.</summary>
    public void PlayAll()
    {
        if (GameObject.ActiveInHierarchy && StartEach(posed: false, 0f) is { } longest)
        {
            SetCritical(longest);
        }
    }

    /// <summary>Poses every animator at <paramref name="t"/> (see <see cref="VornAnimator.Animate(float)"/>) and chooses the critical one.</summary>
    public void Play(float t)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (StartEach(posed: true, t) is { } longest)
        {
            SetCritical(longest);
        }
        else
        {
            LogNoCritical();
        }
    }

    /// <summary>Chooses the critical animator now and keeps <paramref name="callback"/> for when it leaves PLAY.</summary>
    public void SetCriticleFinishedCallback(Action? callback)
    {
        SetCritical(null);
        VornAnimator? longest = null;
        float best = float.NegativeInfinity;
        VornAnimator[] list = VornAnimatorList;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsAlive(list[i]))
            {
                Choose(list[i], ref longest, ref best);
            }
        }

        if (longest is null)
        {
            LogNoCritical();
            return;
        }

        SetCritical(longest);
        playFinishedCallback = callback;
    }

    public void StopAll()
    {
        VornAnimator[] list = VornAnimatorList;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsAlive(list[i]))
            {
                list[i].Stop();
            }
        }
    }

    public void FinishAll()
    {
        VornAnimator[] list = VornAnimatorList;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsAlive(list[i]))
            {
                list[i].Finish();
            }
        }
    }

    /// <summary>Every animator back to its initial state; forced (recapturing) when nothing plays.</summary>
    public void ResetAll()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }

        bool force = !IsPlaying;
        VornAnimator[] list = VornAnimatorList;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsAlive(list[i]))
            {
                list[i].ResetToInitialState(force);
            }
        }
    }

    /// <summary>This commander's place in its engine's runner, −1 outside it.</summary>
    internal int RunnerSlot { get; set; } = -1;

    protected override void OnEnable() => (_runner = AnimationContext.Current.Runner(Engine)).Join(this);

    protected override void OnDisable()
    {
        _runner?.Leave(this);
        _runner = null;
        SetCritical(null);
    }

    protected override void OnDestroy()
    {
        SetCritical(null);
        playFinishedCallback = null;
    }

    // every animator back to its initial state without listeners, then played (or posed at t); the longest comes back
    private VornAnimator? StartEach(bool posed, float t)
    {
        SetCritical(null);
        VornAnimator? longest = null;
        float best = float.NegativeInfinity;
        VornAnimator[] list = VornAnimatorList;
        for (int i = 0; i < list.Length; i++)
        {
            VornAnimator a = list[i];
            if (!IsAlive(a))
            {
                continue;
            }

            if (!posed && a.LoopMode != VornAnimator.ELoopMode.ONCE)
            {
                hasLoopAniFlag = true;
            }

            a.OnStateChanged = null;
            a.ResetToInitialState(false);
            if (posed)
            {
                a.Animate(t);
            }
            else
            {
                a.Play();
            }

            Choose(a, ref longest, ref best);
        }

        return longest;
    }

    private static void Choose(VornAnimator a, ref VornAnimator? longest, ref float best)
    {
        float length = GetAnimationLength(a);
        if (longest is null || length > best)
        {
            longest = a;
            best = length;
        }
    }

    private void SetCritical(VornAnimator? a)
    {
        if (ReferenceEquals(a, _critical))
        {
            return;
        }

        if (_critical is not null)
        {
            _critical.OnStateChanged = null;
        }

        _critical = a;
        if (a is not null)
        {
            a.OnStateChanged = _onCriticalChanged;
        }
    }

    private void OnCriticalStateChanged(VornAnimator animator, VornAnimator.EState from, VornAnimator.EState to)
    {
        if (from != VornAnimator.EState.PLAY)
        {
            return;
        }

        SetCritical(null);
        Action? finished = playFinishedCallback;
        try
        {
            finished?.Invoke();
        }
        catch (Exception e)
        {
            // the walk goes on, but a failing callback is the game's fault to hear of
            Engine.LogSink(LogKind.Exception, $"VornAnimatorTotalCommander on {Name}: the finished callback failed: {e}");
        }

        playFinishedCallback = null;
    }

    private void LogNoCritical() =>
        Engine.LogSink(LogKind.Error, $"VornAnimatorTotalCommander on {Name}: no critical animator found, it has no animators");
}
