using System.Collections;
using System.Runtime.CompilerServices;

namespace Vorn.Engine.Routines;

/// <summary>
/// Runs the routines of one engine at the points their yields name. A routine's wait lives in its
/// <see cref="Coroutine"/>; the frame list keeps a copy of what it checks each frame beside the routine,
/// and keeps a waiting routine in its slot, so a frame of routines that keep yielding null allocates and
/// moves nothing, and reads neither handles nor owners. Thread: main only.
/// </summary>
internal sealed class RoutineScheduler
{
    private const int FrameWaits = 1 << (int)WaitKind.NextFrame | 1 << (int)WaitKind.ScaledSeconds
        | 1 << (int)WaitKind.RealSeconds | 1 << (int)WaitKind.Custom | 1 << (int)WaitKind.Routine;

    private readonly Engine _engine;
    private readonly RoutineQueue _endOfFrame = new();
    private readonly RoutineQueue _fixedStep = new();
    private FrameRoutine[] _frame = new FrameRoutine[64];
    private int _frameCount;

    // stops of routines in the frame list; while it equals _checkedStops every entry is known running
    private int _stops;
    private int _checkedStops;

    // the entry whose routine the walk is moving (-1 when none), and where the walk writes
    private int _moving = -1;
    private int _movingWrite;

    // the walk moves an entry with no other check when its next-frame wait began before this: the frame
    // being resumed, or int.MinValue once a routine of the list has stopped and entries must be looked at
    private int _walkLimit;

    public RoutineScheduler(Engine engine)
    {
        _engine = engine;
    }

    public int WaitingCount => _frameCount + _endOfFrame.Count + _fixedStep.Count;

    public void Start(Coroutine coroutine)
    {
        coroutine.Scheduler = this;
        Step(coroutine, _engine.Time.FrameCount);
    }

    internal void NoteStop()
    {
        _stops++;
        _walkLimit = int.MinValue;
    }

    /// <summary>
    /// Resumes the routines whose next-frame, time, condition or routine wait is over, compacting the
    /// list in place. Routines that join during the walk are visited too, and wait: they joined this frame.
    /// </summary>
    public void ResumeFrame()
    {
        int frame = _engine.Time.FrameCount;
        int stops = _stops;
        int read = 0;
        int write = 0;
        while (true)
        {
            try
            {
                write = Walk(read, write, frame);
                break;
            }
            catch (Exception e) when (_moving >= 0)
            {
                // the routine being moved threw: it ends, and the walk goes on after it
                Coroutine c = _frame[_moving].Handle;
                read = _moving + 1;
                write = _movingWrite;
                _moving = -1;
                Fail(c, e);
                c.InFrameQueue = false;
            }
        }

        if (write < _frameCount)
        {
            Array.Clear(_frame, write, _frameCount - write);
            _frameCount = write;
        }

        // with no stop during the walk, every entry left was seen running
        if (_stops == stops)
        {
            _checkedStops = stops;
        }
    }

    // no exception handling in here, so the walk keeps its indices in registers
    private int Walk(int read, int write, int frame)
    {
        _walkLimit = _stops == _checkedStops ? frame : int.MinValue;
        for (; read < _frameCount; read++)
        {
            // read through a ref, write by index: a routine that starts another may grow the array
            ref FrameRoutine entry = ref _frame[read];
            if (entry.NextFrameWait >= _walkLimit)
            {
                // a wait that began this frame or is not for the next frame, or a stop to look for
                _moving = -1;
                if (_stops != _checkedStops && !entry.Handle.IsRunning)
                {
                    entry.Handle.InFrameQueue = false;
                    continue;
                }

                if (entry.WaitFrame >= frame)
                {
                    Keep(read, write);
                    write++;
                    continue;
                }

                if (entry.Wait != WaitKind.NextFrame)
                {
                    if (ResumeWaiting(read, write, frame))
                    {
                        write++;
                    }

                    continue;
                }
            }

            // no reset of _moving after the move: every slow path resets it first, so an exception
            // anywhere else is never laid at this routine's door
            IEnumerator routine = entry.Routine;
            _movingWrite = write;
            _moving = read;
            bool moved = routine.MoveNext();
            // a throwing Current ends its routine just as a throwing MoveNext does
            object? yielded = moved ? routine.Current : null;
            if (!moved || yielded is not null)
            {
                if (Continue(entry.Handle, moved, yielded, frame, write))
                {
                    write++;
                }

                continue;
            }

            // it waits for the next frame again: its entry stays as it is, since its frame only keeps it
            // from moving twice in one walk, and this walk is past it. One that stopped itself stays too:
            // its stop makes the next walk look for it.
            Keep(read, write);
            write++;
        }

        _moving = -1;
        return write;
    }

    /// <summary>Keeps an entry, moving it only to close a gap (storing references costs write barriers).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Keep(int read, int write)
    {
        if (write != read)
        {
            _frame[write] = _frame[read];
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

    private bool IsOver(in FrameRoutine entry)
    {
        switch (entry.Wait)
        {
            case WaitKind.ScaledSeconds:
                return _engine.Time.FrameTimeAsDouble >= entry.WaitUntil;
            case WaitKind.RealSeconds:
                return _engine.Time.RealtimeSinceStartupAsDouble >= entry.WaitUntil;
            case WaitKind.Routine:
                return ((Coroutine)entry.Handle.WaitTarget!).IsDone;
            case WaitKind.Custom:
                try
                {
                    return !((CustomWait)entry.Handle.WaitTarget!).KeepWaiting;
                }
                catch (Exception e)
                {
                    Fail(entry.Handle, e);
                    return false;
                }

            default:
                return true;
        }
    }

    /// <summary>Resumes a timed, condition or routine wait that is over; false when it leaves the list.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool ResumeWaiting(int read, int write, int frame)
    {
        FrameRoutine entry = _frame[read];
        if (IsOver(in entry))
        {
            Step(entry.Handle, frame);
            return Reload(entry.Handle, write);
        }

        if (_stops != _checkedStops && !entry.Handle.IsRunning)
        {
            // its condition failed
            entry.Handle.InFrameQueue = false;
            return false;
        }

        if (write != read)
        {
            _frame[write] = entry;
        }

        return true;
    }

    /// <summary>Goes on with a routine that ended a nested one or yielded a wait; false when it leaves the list.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Continue(Coroutine c, bool moved, object? yielded, int frame, int write)
    {
        _moving = -1;
        if (!c.IsRunning)
        {
            // it stopped while it moved
            c.InFrameQueue = false;
            return false;
        }

        if (!Settle(c, moved, yielded, frame))
        {
            Run(c, frame);
        }

        return Reload(c, write);
    }

    /// <summary>Writes a stepped routine's entry back from its handle; false when it leaves the list.</summary>
    private bool Reload(Coroutine c, int write)
    {
        if (!c.IsRunning || !WaitsForFrame(c.Wait))
        {
            c.InFrameQueue = false;
            return false;
        }

        _frame[write] = new FrameRoutine(c);
        return true;
    }

    /// <summary>Runs the routine until it yields a wait, ends or fails.</summary>
    private void Step(Coroutine c, int frame)
    {
        if (c.WaitTarget is not null)
        {
            c.WaitTarget = null;
        }

        Run(c, frame);
    }

    private void Run(Coroutine c, int frame)
    {
        while (c.IsRunning)
        {
            IEnumerator current = c.Current;
            bool moved;
            object? yielded;
            try
            {
                moved = current.MoveNext();
                yielded = moved ? current.Current : null;
            }
            catch (Exception e)
            {
                Fail(c, e);
                return;
            }

            if (!c.IsRunning || Settle(c, moved, yielded, frame))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Handles one move of a running routine: true when it now waits or has ended, false when a nested
    /// routine began or ended and the routine moves on at once.
    /// </summary>
    private bool Settle(Coroutine c, bool moved, object? yielded, int frame)
    {
        if (!moved)
        {
            if (c.TryPop())
            {
                return false;
            }

            c.Stop();
            return true;
        }

        c.WaitFrame = frame;
        if (yielded is null)
        {
            c.Wait = WaitKind.NextFrame;
            QueueForFrame(c);
            return true;
        }

        return Park(c, yielded);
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

        _frame[_frameCount++] = new FrameRoutine(c);
    }

    private void Fail(Coroutine c, Exception e)
    {
        _engine.Log(LogKind.Exception, $"Routine {c.Name} of {Engine.Describe(c.Owner)} failed: {e}");
        c.Stop();
    }
}
