using System.Collections.Concurrent;
using Vorn.Net;

namespace Vorn.Tests.Net;

/// <summary>
/// Decides how each connect wait ends, without waiting for real time-outs: pass through, time out once the
/// attempt has really finished (so its late completion is exercised), or hold until released and time out.
/// </summary>
internal sealed class ManualConnectTimer : ConnectTimer
{
    public enum Outcome
    {
        Pass,
        TimeOutLate,
        HoldThenTimeOut,
    }

    private readonly ConcurrentQueue<Outcome> _outcomes = new();
    private readonly ManualResetEventSlim _held = new();
    private readonly ManualResetEventSlim _release = new();

    public ManualConnectTimer(params Outcome[] outcomes)
    {
        foreach (Outcome outcome in outcomes)
        {
            _outcomes.Enqueue(outcome);
        }
    }

    public TimeSpan LastTimeout { get; private set; }

    /// <summary>Waits until a wait is being held.</summary>
    public bool WaitUntilHeld() => _held.Wait(TimeSpan.FromSeconds(10));

    public void Release() => _release.Set();

    public override bool WaitForConnect(Task connect, TimeSpan timeout)
    {
        LastTimeout = timeout;
        Outcome outcome = _outcomes.TryDequeue(out Outcome next) ? next : Outcome.Pass;
        switch (outcome)
        {
            case Outcome.TimeOutLate:
                base.WaitForConnect(connect, TimeSpan.FromSeconds(10));
                return false;
            case Outcome.HoldThenTimeOut:
                _held.Set();
                _release.Wait(TimeSpan.FromSeconds(10));
                return false;
            default:
                return base.WaitForConnect(connect, TimeSpan.FromSeconds(10));
        }
    }
}
