using System.Collections;

namespace Vorn.Core.Host;

/// <summary>
/// Resumable routines on one scene component, and the four resumption points the named waits use.
/// </summary>
/// <remarks>
/// Thread: main only. <see cref="StartRoutine"/> runs the routine's first step inside the call. The yield
/// values are the host's own instructions: <see cref="NextFrame"/> resumes after the frame callbacks of the
/// next frame; <see cref="WaitSeconds"/> after that much scaled game time, never before the next frame;
/// <see cref="EndOfFrame"/> after the frame has been rendered; <see cref="FixedStep"/> after the fixed-step
/// callbacks of the next physics step.
/// </remarks>
public interface IRoutineHost
{
    /// <summary>False once the component is destroyed.</summary>
    bool IsAlive { get; }

    object? NextFrame { get; }

    object EndOfFrame { get; }

    object FixedStep { get; }

    object WaitSeconds(float seconds);

    void StartRoutine(IEnumerator routine);

    void StopRoutine(IEnumerator routine);

    void StopAllRoutines();
}
