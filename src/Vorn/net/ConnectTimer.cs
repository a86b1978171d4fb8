namespace Vorn.Net;

/// <summary>
/// Waits for a connect attempt with its time-out. Tests replace it to decide when a connect times out.
/// Thread: the connect thread.
/// </summary>
public class ConnectTimer
{
    public static ConnectTimer Default { get; } = new();

    /// <summary>True when the connect completed (well or not) within the time-out.</summary>
    public virtual bool WaitForConnect(Task connect, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(connect);
        try
        {
            return connect.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }
}
