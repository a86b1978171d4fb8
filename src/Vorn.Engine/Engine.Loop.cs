using Vorn.Engine.Scene;

namespace Vorn.Engine;

/// <remarks>
/// <para>One frame, in order (<see cref="FramePhase"/>):</para>
/// <list type="number">
/// <item>time advances from the clock;</item>
/// <item><see cref="InputPhase"/>: the platform layer reads its input into the engine here;</item>
/// <item>the main-thread queue drains;</item>
/// <item>pending starts run, then as many fixed steps as are due: each runs the fixed-step callbacks, the
/// physics step (with its collision and trigger reports), then the routines waiting for a fixed step;</item>
/// <item>navigation agents plan their pending paths and move;</item>
/// <item>pending starts run, then the update callbacks;</item>
/// <item>playing timeline directors advance and call their clips;</item>
/// <item>routines waiting for the next frame, for seconds or for a condition resume;</item>
/// <item>the late-update callbacks;</item>
/// <item>particle systems emit and move their particles;</item>
/// <item>the audio step: sources advance by the unscaled frame time and the mixer computes their gains,
/// then <see cref="AudioPhase"/>: the audio backend plays that mix;</item>
/// <item><see cref="RenderPhase"/>: the backend draws;</item>
/// <item>routines waiting for the end of the frame resume, then <see cref="EndOfFramePhase"/> runs
/// (a backend presents the frame there);</item>
/// <item>objects destroyed for the end of the frame, or whose delay is over, are destroyed.</item>
/// </list>
/// <para>A behaviour's first callback is never before its start handler. Behaviours enabled or added
/// while a callback list is walked join that list between phases, not midway.</para>
/// </remarks>
public sealed partial class Engine
{
    private readonly BehaviourList _updateList = new(Behaviour.UpdateSlot);
    private readonly BehaviourList _lateUpdateList = new(Behaviour.LateUpdateSlot);
    private readonly BehaviourList _fixedUpdateList = new(Behaviour.FixedUpdateSlot);
    private readonly BehaviourList _pauseList = new(Behaviour.PauseSlot);
    private readonly BehaviourList _quitList = new(Behaviour.QuitSlot);
    private VacantBehaviour? _vacant;

    /// <summary>Runs first in each frame, after time has advanced. The platform input feed hooks here.</summary>
    public event Action<Engine>? InputPhase;

    /// <summary>Runs after the audio step has mixed the frame. The audio backend plays the mix here.</summary>
    public event Action<Engine>? AudioPhase;

    /// <summary>Runs after the audio phase. The rendering backend draws here.</summary>
    public event Action<Engine>? RenderPhase;

    /// <summary>Runs after the end-of-frame routines, before deferred destroys.</summary>
    public event Action<Engine>? EndOfFramePhase;

    /// <summary>The phase of the frame now running, <see cref="FramePhase.Idle"/> between frames.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>Behaviours in the update list (pending ones included).</summary>
    internal int UpdateListCount => _updateList.LiveCount;

    /// <summary>Runs one whole frame. Not re-entrant.</summary>
    public void RunFrame()
    {
        ThrowIfDisposed();
        CheckMainThread(nameof(RunFrame));
        if (Phase != FramePhase.Idle)
        {
            throw new InvalidOperationException("RunFrame was called from inside a frame.");
        }

        try
        {
            Time.BeginFrame();
            _rendering?.BeginFrame();

            Phase = FramePhase.Input;
            RunHook(InputPhase, nameof(InputPhase));
            BeginPlatformFrame();

            Phase = FramePhase.MainThreadQueue;
            MainThread.Drain(this);

            Phase = FramePhase.FixedUpdate;
            RunPendingStarts();
            while (Time.TryBeginFixedStep())
            {
                RunList<FixedUpdateInvoker, bool>(_fixedUpdateList, false);
                StepPhysics();
                Routines.ResumeFixedStep();
            }

            Time.EndFixedSteps();
            StepNavigation();

            Phase = FramePhase.Update;
            RunPendingStarts();
            RunList<UpdateInvoker, bool>(_updateList, false);
            StepTimeline();

            Phase = FramePhase.Routines;
            Routines.ResumeFrame();

            Phase = FramePhase.LateUpdate;
            RunList<LateUpdateInvoker, bool>(_lateUpdateList, false);
            StepParticles();
            StepCulling();

            Phase = FramePhase.Audio;
            RunAudioStep();
            RunHook(AudioPhase, nameof(AudioPhase));

            Phase = FramePhase.Render;
            RunHook(RenderPhase, nameof(RenderPhase));

            Phase = FramePhase.EndOfFrame;
            Routines.ResumeEndOfFrame();
            RunHook(EndOfFramePhase, nameof(EndOfFramePhase));

            Phase = FramePhase.DeferredDestroy;
            RunDeferredDestroys();
        }
        finally
        {
            Time.EndFixedSteps();
            Phase = FramePhase.Idle;
        }
    }

    internal void Register(Behaviour behaviour, CallbackKind kinds)
    {
        if ((kinds & CallbackKind.Update) != 0)
        {
            _updateList.Add(behaviour);
        }

        if ((kinds & CallbackKind.LateUpdate) != 0)
        {
            _lateUpdateList.Add(behaviour);
        }

        if ((kinds & CallbackKind.FixedUpdate) != 0)
        {
            _fixedUpdateList.Add(behaviour);
        }

        if ((kinds & CallbackKind.ApplicationPause) != 0)
        {
            _pauseList.Add(behaviour);
        }

        if ((kinds & CallbackKind.ApplicationQuit) != 0)
        {
            _quitList.Add(behaviour);
        }
    }

    internal void Unregister(Behaviour behaviour)
    {
        VacantBehaviour vacant = _vacant ??= CreateVacant();
        _updateList.Remove(behaviour, vacant);
        _lateUpdateList.Remove(behaviour, vacant);
        _fixedUpdateList.Remove(behaviour, vacant);
        _pauseList.Remove(behaviour, vacant);
        _quitList.Remove(behaviour, vacant);
    }

    private VacantBehaviour CreateVacant()
    {
        // made while another engine may be current: it belongs to this one
        var vacant = new VacantBehaviour();
        vacant.BindEngine(this);
        return vacant;
    }

    private void RunHook(Action<Engine>? hook, string name)
    {
        if (hook is null)
        {
            return;
        }

        try
        {
            hook(this);
        }
        catch (Exception e)
        {
            Log(LogKind.Exception, $"{name} hook failed: {e}");
        }
    }

    private void RunPendingStarts()
    {
        // starts that add behaviours get those started in the same pass
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            _pendingStart[i].RunStart();
        }

        _pendingStart.Clear();
    }

    private void RunList<TInvoker, TArg>(BehaviourList list, TArg arg)
        where TInvoker : struct, IBehaviourInvoker<TArg>
    {
        if (list.WalkDepth > 0)
        {
            // a handler walks the same list again (pause inside pause): the outer walk owns the list
            WalkGuarded<TInvoker, TArg>(list.Items, list.Count, arg);
            return;
        }

        list.Commit();
        Behaviour[] items = list.Items;
        int count = list.Count;
        list.WalkDepth++;
        int start = 0;
        while (start < count)
        {
            try
            {
                Walk<TInvoker, TArg>(list, items, start, count, arg);
                break;
            }
            catch (Exception e)
            {
                int failed = list.WalkIndex;
                LogCallbackException(items[failed], default(TInvoker).Name, e);
                start = failed + 1;
            }
        }

        list.WalkDepth--;
    }

    // no exception handling in here, so the loop keeps its index in a register; gaps hold a behaviour
    // that does nothing, so the loop tests for none
    private static void Walk<TInvoker, TArg>(BehaviourList list, Behaviour[] items, int start, int count, TArg arg)
        where TInvoker : struct, IBehaviourInvoker<TArg>
    {
        for (int i = start; i < count; i++)
        {
            list.WalkIndex = i;
            default(TInvoker).Invoke(items[i], arg);
        }
    }

    private void WalkGuarded<TInvoker, TArg>(Behaviour[] items, int count, TArg arg)
        where TInvoker : struct, IBehaviourInvoker<TArg>
    {
        for (int i = 0; i < count; i++)
        {
            Behaviour behaviour = items[i];
            try
            {
                default(TInvoker).Invoke(behaviour, arg);
            }
            catch (Exception e)
            {
                LogCallbackException(behaviour, default(TInvoker).Name, e);
            }
        }
    }

    private void RunDeferredDestroys()
    {
        double now = Time.FrameTimeAsDouble;
        int write = 0;

        // destroy handlers may destroy more: the loop reaches what they add
        for (int read = 0; read < _pendingDestroy.Count; read++)
        {
            PendingDestroy entry = _pendingDestroy[read];
            if (!EngineObject.IsAlive(entry.Target))
            {
                continue;
            }

            if (entry.Due <= now)
            {
                EngineObject.DestroyImmediate(entry.Target);
            }
            else
            {
                _pendingDestroy[write++] = entry;
            }
        }

        _pendingDestroy.RemoveRange(write, _pendingDestroy.Count - write);
    }

    private interface IBehaviourInvoker<in TArg>
    {
        string Name { get; }

        void Invoke(Behaviour behaviour, TArg arg);
    }

    private readonly struct UpdateInvoker : IBehaviourInvoker<bool>
    {
        public string Name => "Update";

        public void Invoke(Behaviour behaviour, bool arg) => behaviour.InvokeUpdate();
    }

    private readonly struct LateUpdateInvoker : IBehaviourInvoker<bool>
    {
        public string Name => "LateUpdate";

        public void Invoke(Behaviour behaviour, bool arg) => behaviour.InvokeLateUpdate();
    }

    private readonly struct FixedUpdateInvoker : IBehaviourInvoker<bool>
    {
        public string Name => "FixedUpdate";

        public void Invoke(Behaviour behaviour, bool arg) => behaviour.InvokeFixedUpdate();
    }

    private readonly struct PauseInvoker : IBehaviourInvoker<bool>
    {
        public string Name => "OnApplicationPause";

        public void Invoke(Behaviour behaviour, bool arg) => behaviour.InvokeApplicationPause(arg);
    }

    private readonly struct QuitInvoker : IBehaviourInvoker<bool>
    {
        public string Name => "OnApplicationQuit";

        public void Invoke(Behaviour behaviour, bool arg) => behaviour.InvokeApplicationQuit();
    }
}
