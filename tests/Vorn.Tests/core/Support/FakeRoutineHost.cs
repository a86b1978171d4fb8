/*
 * Drives coroutines without an engine. StartRoutine runs a routine at once up to its first yield;
 * Step turns the yielded object into a Waiting entry, and RunFrame resumes the entries that have
 * come due, passing each through Step again. The waiting list is the only record of suspended
 * routines, so stopping one means removing its entry.
 */
using System.Collections;
using Vorn.Core.Host;

namespace Vorn.Tests.Core.Support;

/// <summary>
/// A frame loop in miniature with the four resumption points: fixed steps, then frame callbacks and the
/// next-frame and time resumptions, then the end of the frame. Time is scaled; a routine that throws ends
/// and is written to the log.
/// </summary>
internal sealed class FakeRoutineHost : IRoutineHost
{
    private static readonly object s_endOfFrame = new();
    private static readonly object s_fixedStep = new();
    private readonly List<Waiting> _waiting = [];
    private readonly Action<string>? _log;

    public FakeRoutineHost(Action<string>? log = null) => _log = log;

    public bool IsAlive { get; set; } = true;

    public int Frame { get; private set; }

    public float Time { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public object? NextFrame => null;

    public object EndOfFrame => s_endOfFrame;

    public object FixedStep => s_fixedStep;

    public int Running => _waiting.Count;

    public object WaitSeconds(float seconds) => new Seconds(seconds);

    public void StartRoutine(IEnumerator routine) => Step(routine);

    public void StopRoutine(IEnumerator routine) => _waiting.RemoveAll(w => ReferenceEquals(w.Routine, routine));

    public void StopAllRoutines() => _waiting.Clear();

    /// <summary>Runs one frame of <paramref name="deltaTime"/> unscaled seconds with the given fixed steps.</summary>
    public void RunFrame(float deltaTime = 1f / 30, int fixedSteps = 1, Action? update = null)
    {
        Frame++;
        Time += deltaTime * TimeScale;
        for (int i = 0; i < fixedSteps; i++)
        {
            Resume(w => w.Kind == Kind.Fixed);
        }

        update?.Invoke();
        // The frame check keeps a routine that yielded in this frame, say from the update
        // callback, from running twice in it. WaitSeconds(0.25) yielded at time 0 is due in the
        // third frame of 0.1 s, at about 0.3; with TimeScale 0 it stays waiting.
        Resume(w => (w.Kind == Kind.Next && w.Frame < Frame) || (w.Kind == Kind.Time && w.Frame < Frame && Time >= w.Until));
        // No frame check here: a routine that yields EndOfFrame earlier in this frame still
        // resumes in it.
        Resume(w => w.Kind == Kind.EndOfFrame);
    }

    private void Resume(Func<Waiting, bool> due)
    {
        // Works on a copy, since a resumed routine adds its next wait to the list and may start or
        // stop others.
        Waiting[] ready = _waiting.Where(due).ToArray();
        foreach (Waiting w in ready)
        {
            // False when a routine resumed earlier in this pass has stopped this one.
            if (_waiting.Remove(w))
            {
                Step(w.Routine);
            }
        }
    }

    private void Step(IEnumerator routine)
    {
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            _log?.Invoke(e.Message);
            return;
        }

        if (!more)
        {
            return;
        }

        // An object that is none of the host's own waits, null included, means the next frame.
        object? yielded = routine.Current;
        Waiting w = yielded switch
        {
            Seconds s => new Waiting(routine, Kind.Time, Frame, Time + s.Value),
            _ when ReferenceEquals(yielded, s_endOfFrame) => new Waiting(routine, Kind.EndOfFrame, Frame, 0),
            _ when ReferenceEquals(yielded, s_fixedStep) => new Waiting(routine, Kind.Fixed, Frame, 0),
            _ => new Waiting(routine, Kind.Next, Frame, 0),
        };
        _waiting.Add(w);
    }

    private enum Kind
    {
        Next,
        Time,
        EndOfFrame,
        Fixed,
    }

    private sealed record Seconds(float Value);

    private sealed record Waiting(IEnumerator Routine, Kind Kind, int Frame, float Until);
}
