using System.Collections;

namespace Vorn.Engine.Routines;

/// <summary>
/// A routine in the scheduler's frame list, with the part of its wait the list checks each frame, so a
/// routine that keeps yielding null is resumed without reading its handle. Thread: main only.
/// </summary>
internal struct FrameRoutine
{
    /// <summary>The innermost enumerator running: the one to move next.</summary>
    public IEnumerator Routine;
    public Coroutine Handle;
    public double WaitUntil;

    /// <summary>At most the frame its wait began in: it never resumes in that frame.</summary>
    public int WaitFrame;

    /// <summary>
    /// <see cref="WaitFrame"/> for a next-frame wait, else <see cref="int.MaxValue"/>: one compare tells the
    /// walk that the routine is simply to be moved.
    /// </summary>
    public int NextFrameWait;
    public WaitKind Wait;

    public FrameRoutine(Coroutine handle)
    {
        Routine = handle.Current;
        Handle = handle;
        WaitUntil = handle.WaitUntil;
        WaitFrame = handle.WaitFrame;
        Wait = handle.Wait;
        NextFrameWait = handle.Wait == WaitKind.NextFrame ? handle.WaitFrame : int.MaxValue;
    }
}
