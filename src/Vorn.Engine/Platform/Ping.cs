using System.Net;
using System.Net.NetworkInformation;

namespace Vorn.Engine.Platform;

/// <summary>
/// One echo request to an IP address (no host names), started when made: <see cref="isDone"/> turns true
/// when the answer came or the request failed, and <see cref="time"/> is then the round trip in milliseconds
/// (-1 for no answer within <see cref="TimeoutMilliseconds"/>, a refused request, or an address that is not
/// an IP address).
/// </summary>
/// <remarks>The request runs on the thread pool; the properties may be read from any thread.</remarks>
public sealed class Ping : IDisposable
{
    public const int TimeoutMilliseconds = 5000;

    private readonly System.Net.NetworkInformation.Ping? _sender;
    private volatile bool _done;
    private volatile int _time = -1;

    public Ping(string address)
        : this(address, null)
    {
    }

    /// <param name="send">answers the round trip in milliseconds, or -1; the system's echo request when none</param>
    internal Ping(string address, Func<IPAddress, Task<int>>? send)
    {
        ArgumentNullException.ThrowIfNull(address);
        ip = address;
        if (!IPAddress.TryParse(address, out IPAddress? target))
        {
            _done = true;
            Completion = Task.CompletedTask;
            return;
        }

        if (send is null)
        {
            _sender = new System.Net.NetworkInformation.Ping();
            send = SendAsync;
        }

        Completion = RunAsync(send, target);
    }

    public string ip { get; }

    public bool isDone => _done;

    /// <summary>Milliseconds of the round trip; -1 until done and when there was no answer.</summary>
    public int time => _time;

    /// <summary>Ends when the request has ended.</summary>
    internal Task Completion { get; }

    /// <summary>Drops the request; its answer, if any, is not waited for.</summary>
    public void DestroyPing() => Dispose();

    public void Dispose() => _sender?.Dispose();

    private async Task RunAsync(Func<IPAddress, Task<int>> send, IPAddress target)
    {
        try
        {
            _time = await send(target).ConfigureAwait(false);
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or ObjectDisposedException or System.Net.Sockets.SocketException)
        {
            _time = -1;
        }
        finally
        {
            _done = true;
        }
    }

    private async Task<int> SendAsync(IPAddress target)
    {
        PingReply reply = await _sender!.SendPingAsync(target, TimeoutMilliseconds).ConfigureAwait(false);
        return reply.Status == IPStatus.Success ? (int)Math.Min(reply.RoundtripTime, int.MaxValue) : -1;
    }
}
