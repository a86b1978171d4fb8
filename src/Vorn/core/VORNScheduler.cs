using System.Collections;
using Vorn.Core.Host;
using Vorn.Engine.Routines;
using Vorn.Engine.Scene;

namespace Vorn.Core;

/// <summary>The scene component that hosts the named waits' routines; its reset stops them all.</summary>
/// <remarks>Thread: main only. The scheduler created last in a context is its <see cref="Instance"/>.</remarks>
public sealed class VORNScheduler : Behaviour, IRoutineHost
{
    /// <summary>The scheduler, or none before one is created.</summary>
    public static VORNScheduler? Instance => CoreContext.Current.Waits.Host as VORNScheduler;

    bool IRoutineHost.IsAlive => !IsDestroyed;

    object? IRoutineHost.NextFrame => null;

    object IRoutineHost.EndOfFrame => WaitForEndOfFrame.Instance;

    object IRoutineHost.FixedStep => WaitForFixedUpdate.Instance;

    /// <summary>Stops every routine on the scheduler, which cancels every pending wait.</summary>
    public void Reset() => StopAllCoroutines();

    public void Run()
    {
    }

    object IRoutineHost.WaitSeconds(float seconds) => new WaitForSeconds(seconds);

    void IRoutineHost.StartRoutine(IEnumerator routine) => StartCoroutine(routine);

    void IRoutineHost.StopRoutine(IEnumerator routine) => StopCoroutine(routine);

    void IRoutineHost.StopAllRoutines() => StopAllCoroutines();

    protected override void Awake() => CoreContext.Current.Waits.Host = this;
}
