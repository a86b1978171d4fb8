/*
 * Runs a callback after a delay, a number of frames or an engine marker, by means of routines on
 * the host. Each WaitFor method gives Start a factory for its routine; Start replaces a pending
 * wait of the same name and hands the new routine to the host, and the routine ends in Finish. A
 * wait without a name runs too, but cannot be queried, replaced or stopped. Without a live host
 * Start does nothing, and the callback is not called.
 */
using System.Collections;
using Vorn.Core.Host;

namespace Vorn.Core;

/// <summary>The pending named waits behind <see cref="VORNCo"/> for one context.</summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class WaitTable
{
    private readonly Dictionary<string, Entry> _coroutines = new(StringComparer.Ordinal);

    /// <summary>The scheduler's routines; any <see cref="IRoutineHost"/> serves.</summary>
    public IRoutineHost? Host { get; set; }

    public bool IsPending(string? name) => !string.IsNullOrEmpty(name) && _coroutines.ContainsKey(name);

    public void WaitForTime(float delay, Action? callback, string? name, IScriptFunction? function = null) =>
        Start(name, function, host => TimeRoutine(host, delay, callback, name));

    public void WaitForFrame(int count, Action? callback, string? name, IScriptFunction? function = null) =>
        Start(name, function, host => FrameRoutine(host, count, callback, name));

    public void WaitForEndOfFrame(Action? callback, string? name, IScriptFunction? function = null) =>
        Start(name, function, host => MarkerRoutine(host.EndOfFrame, callback, name));

    public void WaitForFixedUpdate(Action? callback, string? name) =>
        Start(name, null, host => MarkerRoutine(host.FixedStep, callback, name));

    public void StopWait(string? name)
    {
        IRoutineHost? host = Live();
        if (host == null || string.IsNullOrEmpty(name) || !_coroutines.Remove(name, out Entry entry))
        {
            return;
        }

        host.StopRoutine(entry.Routine);
        entry.Function?.Release();
    }

    public void Reset() => _coroutines.Clear();

    /// <summary>
    /// The function is released after its one call, so the action serves a single run. If a named
    /// wait is stopped or replaced before that, StopWait or Start releases the function stored with
    /// it.
    /// </summary>
    internal static Action Wrap(IScriptFunction function) => () =>
    {
        if (function.IsAlive)
        {
            function.Call();
            function.Release();
        }
    };

    private IRoutineHost? Live()
    {
        IRoutineHost? h = Host;
        return h != null && h.IsAlive ? h : null;
    }

    private void Start(string? name, IScriptFunction? function, Func<IRoutineHost, IEnumerator> make)
    {
        IRoutineHost? host = Live();
        if (host == null)
        {
            return;
        }

        bool named = !string.IsNullOrEmpty(name);
        if (named && _coroutines.Remove(name!, out Entry old))
        {
            host.StopRoutine(old.Routine);

            // a replaced script function would otherwise stay held until its state closes
            old.Function?.Release();
        }

        // This only creates the iterator; its body does not run until the host advances it.
        IEnumerator routine = make(host);
        if (named)
        {
            // Stored before the host gets the routine, so that Finish can remove the name even if
            // the host runs the routine to its end at once, as a frame count of 0 allows.
            _coroutines[name!] = new Entry(routine, function);
        }

        host.StartRoutine(routine);
    }

    private IEnumerator TimeRoutine(IRoutineHost host, float delay, Action? callback, string? name)
    {
        yield return host.WaitSeconds(delay);
        Finish(callback, name);
    }

    private IEnumerator FrameRoutine(IRoutineHost host, int count, Action? callback, string? name)
    {
        // A count of 2 yields twice before the callback; 0 or less does not yield at all.
        while (count > 0)
        {
            count--;
            yield return host.NextFrame;
        }

        Finish(callback, name);
    }

    private IEnumerator MarkerRoutine(object marker, Action? callback, string? name)
    {
        yield return marker;
        Finish(callback, name);
    }

    private void Finish(Action? callback, string? name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            // The name is freed before the callback runs, so the callback can start a new wait
            // under the same name without losing it here.
            _coroutines.Remove(name);
        }

        callback?.Invoke();
    }

    private readonly record struct Entry(IEnumerator Routine, IScriptFunction? Function);
}
