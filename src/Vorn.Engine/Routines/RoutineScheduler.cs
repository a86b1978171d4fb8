using System.Collections;
using System.Runtime.CompilerServices;

namespace Vorn.Engine.Routines;

/// <summary>
/// Runs the routines of one engine at the points their yields name. A routine's wait lives in its
/// <see cref="Coroutine"/>, and the frame list keeps a waiting routine in its slot, so a frame of
/// routines that keep yielding allocates and moves nothing. Thread: main only.
/// </summary>
internal sealed class RoutineScheduler
{
    private const int FrameWaits = 1 << (int)WaitKind.NextFrame | 1 << (int)WaitKind.ScaledSeconds
        | 1 << (int)WaitKind.RealSeconds | 1 << (int)WaitKind.Custom | 1 << (int)WaitKind.Routine;

    private readonly Engine _engine;
    private readonly RoutineQueue _endOfFrame = new();
    private readonly RoutineQueue _fixedStep = new();
    private Coroutine?[] _frame = new Coroutine?[64];
    private int _frameCount;

    public RoutineScheduler(Engine engine)
    {
        _engine = engine;
    }

    public int WaitingCount => _frameCount + _endOfFrame.Count + _fixedStep.Count;

    public void Start(Coroutine coroutine) => Step(coroutine, _engine.Time.FrameCount);

    /// <summary>
    /// Resumes the routines whose next-frame, time, condition or routine wait is over, compacting the
    /// list in place. Routines that join during the walk are visited too, and wait: they joined this frame.
    /// </summary>
    public void ResumeFrame()
    {
        int frame = _engine.Time.FrameCount;
        int write = 0;
        for (int read = 0; read < _frameCount; read++)
        {
            Coroutine c = _frame[read]!;
            if (c.IsRunning && c.WaitFrame < frame && (c.Wait == WaitKind.NextFrame || IsOver(c)))
            {
                Step(c, frame);
            }

            if (!c.IsRunning || !WaitsForFrame(c.Wait))
            {
                c.InFrameQueue = false;
                continue;
            }

            if (write != read)
            {
                _frame[write] = c;
            }

            write++;
        }

        if (write < _frameCount)
        {
            Array.Clear(_frame, write, _frameCount - write);
            _frameCount = write;
        }
    }

    public void ResumeEndOfFrame() => ResumeAll(_endOfFrame);

    public void ResumeFixedStep() => ResumeAll(_fixedStep);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool WaitsForFrame(WaitKind kind) => (FrameWaits & 1 << (int)kind) != 0;

    private void ResumeAll(RoutineQueue queue)
    {
        if (queue.Count == 0)
        {
            return;
        }

        int frame = _engine.Time.FrameCount;
        List<Coroutine> batch = queue.Take();
        for (int i = 0; i < batch.Count; i++)
        {
            Coroutine c = batch[i];
            if (c.IsRunning)
            {
                Step(c, frame);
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
    private void Step(Coroutine c, int frame)
    {
        if (c.WaitTarget is not null)
        {
            c.WaitTarget = null;
        }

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

            object? yielded = current.Current;
            c.WaitFrame = frame;
            if (yielded is null)
            {
                // the common case, kept out of the general switch
                c.Wait = WaitKind.NextFrame;
                QueueForFrame(c);
                return;
            }

            if (Park(c, yielded))
            {
                return;
            }
        }
    }

    /// <summary>Files the routine under the wait it yielded; false for a nested routine to run now.</summary>
    private bool Park(Coroutine c, object yielded)
    {
        switch (yielded)
        {
            case WaitForSeconds seconds:
                c.Wait = WaitKind.ScaledSeconds;
                c.WaitUntil = _engine.Time.FrameTimeAsDouble + seconds.Seconds;
                QueueForFrame(c);
                return true;
            case WaitForSecondsRealtime real:
                c.Wait = WaitKind.RealSeconds;
                c.WaitUntil = _engine.Time.RealtimeSinceStartupAsDouble + real.Seconds;
                QueueForFrame(c);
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
                QueueForFrame(c);
                return true;
            case Coroutine other:
                c.Wait = WaitKind.Routine;
                c.WaitTarget = other;
                QueueForFrame(c);
                return true;
            case IEnumerator nested:
                c.Push(nested);
                return false;
            default:
                // anything else waits one frame
                c.Wait = WaitKind.NextFrame;
                QueueForFrame(c);
                return true;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void QueueForFrame(Coroutine c)
    {
        if (!c.InFrameQueue)
        {
            AddToFrame(c);
        }
    }

    private void AddToFrame(Coroutine c)
    {
        c.InFrameQueue = true;
        if (_frameCount == _frame.Length)
        {
            Array.Resize(ref _frame, _frameCount * 2);
        }

        _frame[_frameCount++] = c;
    }

    private void Fail(Coroutine c, Exception e)
    {
        _engine.Log(LogKind.Exception, $"Routine {c.Name} of {Engine.Describe(c.Owner)} failed: {e}");
        c.Stop();
    }
}
