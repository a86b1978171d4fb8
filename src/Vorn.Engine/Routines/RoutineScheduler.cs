using System.Collections;

namespace Vorn.Engine.Routines;

/// <summary>Runs the routines of one engine at the points their yields name. Thread: main only.</summary>
internal sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly RoutineQueue _frame = new();
    private readonly RoutineQueue _endOfFrame = new();
    private readonly RoutineQueue _fixedStep = new();

    public RoutineScheduler(Engine engine)
    {
        _engine = engine;
    }

    public int WaitingCount => _frame.Count + _endOfFrame.Count + _fixedStep.Count;

    public void Start(Coroutine coroutine) => Step(coroutine);

    /// <summary>Resumes the routines whose next-frame, time, condition or routine wait is over.</summary>
    public void ResumeFrame()
    {
        List<Coroutine> batch = _frame.Take();
        int frame = _engine.Time.FrameCount;
        for (int i = 0; i < batch.Count; i++)
        {
            Coroutine c = batch[i];
            if (!c.IsRunning)
            {
                continue;
            }

            if (c.WaitFrame >= frame || !IsOver(c))
            {
                if (c.IsRunning)
                {
                    _frame.Add(c);
                }

                continue;
            }

            Step(c);
        }

        _frame.Return(batch);
    }

    public void ResumeEndOfFrame() => ResumeAll(_endOfFrame);

    public void ResumeFixedStep() => ResumeAll(_fixedStep);

    private void ResumeAll(RoutineQueue queue)
    {
        if (queue.Count == 0)
        {
            return;
        }

        List<Coroutine> batch = queue.Take();
        for (int i = 0; i < batch.Count; i++)
        {
            Coroutine c = batch[i];
            if (c.IsRunning)
            {
                Step(c);
            }
        }

        queue.Return(batch);
    }

    private bool IsOver(Coroutine c)
    {
        switch (c.Wait)
        {
            case WaitKind.ScaledSeconds:
                return _engine.Time.FrameTimeAsDouble >= c.WaitUntil;
            case WaitKind.RealSeconds:
                return _engine.Time.RealtimeSinceStartupAsDouble >= c.WaitUntil;
            case WaitKind.Routine:
                return ((Coroutine)c.WaitTarget!).IsDone;
            case WaitKind.Custom:
                try
                {
                    return !((CustomWait)c.WaitTarget!).KeepWaiting;
                }
                catch (Exception e)
                {
                    Fail(c, e);
                    return false;
                }

            default:
                return true;
        }
    }

    /// <summary>Runs the routine until it yields a wait, ends or fails.</summary>
    private void Step(Coroutine c)
    {
        c.WaitTarget = null;
        while (c.IsRunning)
        {
            IEnumerator current = c.Current;
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception e)
            {
                Fail(c, e);
                return;
            }

            if (!c.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                if (c.TryPop())
                {
                    continue;
                }

                c.Stop();
                return;
            }

            if (Park(c, current.Current))
            {
                return;
            }
        }
    }

    /// <summary>Files the routine under the wait it yielded; false for a nested routine to run now.</summary>
    private bool Park(Coroutine c, object? yielded)
    {
        Timing.EngineTime time = _engine.Time;
        c.WaitFrame = time.FrameCount;
        switch (yielded)
        {
            case null:
                c.Wait = WaitKind.NextFrame;
                _frame.Add(c);
                return true;
            case WaitForSeconds seconds:
                c.Wait = WaitKind.ScaledSeconds;
                c.WaitUntil = time.FrameTimeAsDouble + seconds.Seconds;
                _frame.Add(c);
                return true;
            case WaitForSecondsRealtime real:
                c.Wait = WaitKind.RealSeconds;
                c.WaitUntil = time.RealtimeSinceStartupAsDouble + real.Seconds;
                _frame.Add(c);
                return true;
            case WaitForEndOfFrame:
                c.Wait = WaitKind.EndOfFrame;
                _endOfFrame.Add(c);
                return true;
            case WaitForFixedUpdate:
                c.Wait = WaitKind.FixedStep;
                _fixedStep.Add(c);
                return true;
            case CustomWait custom:
                c.Wait = WaitKind.Custom;
                c.WaitTarget = custom;
                _frame.Add(c);
                return true;
            case Coroutine other:
                c.Wait = WaitKind.Routine;
                c.WaitTarget = other;
                _frame.Add(c);
                return true;
            case IEnumerator nested:
                c.Push(nested);
                return false;
            default:
                // anything else waits one frame
                c.Wait = WaitKind.NextFrame;
                _frame.Add(c);
                return true;
        }
    }

    private void Fail(Coroutine c, Exception e)
    {
        _engine.Log(LogKind.Exception, $"Routine {c.Name} of {Engine.Describe(c.Owner)} failed: {e}");
        c.Stop();
    }
}
