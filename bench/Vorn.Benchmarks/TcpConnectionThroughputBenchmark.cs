using System.Buffers.Binary;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vorn.DevServer;
using Vorn.Lua;
using Vorn.Benchmarks.Paired;
using Vorn.Net;

namespace Vorn.Benchmarks;

/// <summary>
/// Throughput of <see cref="TcpConnection"/> in each direction against the development server, side by side
/// with a plain socket loop that has the same socket settings (buffer sizes, coalescing, segment size) and
/// moves the same frames.
/// Client to server: a burst of frames, then a sync frame the server answers once it has read them all.
/// Server to client: one request, answered by a burst of frames. Each invocation moves about 4 MiB.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class TcpConnectionThroughputBenchmark : IPairedBenchmark
{
    private const string Upload = "ClientToServer";
    private const string Download = "ServerToClient";
    private const ushort BulkType = 1;
    private const ushort SyncType = 2;
    private const ushort RequestType = 3;
    private const int HeaderSize = 16;
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(30);

    private DevGameServer _server = null!;
    private TcpConnection _connection = null!;
    private byte[] _body = null!;
    private int _frames;
    private int _received;
    private bool _synced;

    private Socket _plain = null!;
    private byte[] _plainFrame = null!;
    private byte[] _plainSync = null!;
    private byte[] _plainRequest = null!;
    private byte[] _plainBuffer = null!;
    private int _plainFrames;
    private long _plainBodyBytes;
    private Action<ushort, byte[]> _onPlainFrame = null!;

    [Params(64, 65536, 262144)]
    public int BodySize { get; set; }

    /// <summary>Which direction a paired run measures; BenchmarkDotNet runs both, by category.</summary>
    public bool PairedUpload { get; set; }

    string IPairedBenchmark.PairedName =>
        (PairedUpload ? "TcpUpload" : "TcpDownload") + BodySize.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // the work happens on the connection's threads, the server's and the kernel's: only wall time tells it
    PairedClockKind? IPairedBenchmark.Clock => PairedClockKind.Wall;

    /// <summary>Both directions at each body size, each its own paired run against its plain socket loop.</summary>
    internal static Func<IPairedBenchmark>[] Pairings()
    {
        int[] sizes = [64, 65536, 262144];
        var pairings = new List<Func<IPairedBenchmark>>();
        foreach (bool upload in (bool[])[true, false])
        {
            foreach (int size in sizes)
            {
                pairings.Add(() => new TcpConnectionThroughputBenchmark { BodySize = size, PairedUpload = upload });
            }
        }

        return [.. pairings];
    }

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        // a frame per operation; each direction is to reach at least 0.8 of the plain socket's speed
        if (PairedUpload)
        {
            run.Add(nameof(PlainSocketUpload), () => PlainSocketUpload(), _frames);
            run.Add(nameof(ConnectionUpload), () => ConnectionUpload(), _frames, target: 1.25);
        }
        else
        {
            run.Add(nameof(PlainSocketDownload), () => PlainSocketDownload(), _frames);
            run.Add(nameof(ConnectionDownload), () => ConnectionDownload(), _frames, target: 1.25);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _body = new byte[BodySize];
        _frames = Math.Clamp((4 << 20) / (BodySize + HeaderSize), 16, 4096);
        var burst = new DevFrame[_frames];
        Array.Fill(burst, new DevFrame(BulkType, _body));
        _server = new DevGameServer(new DevGameServerOptions
        {
            Record = false,
            Echo = false,
            Replies = new Dictionary<ushort, IReadOnlyList<DevFrame>>
            {
                [SyncType] = [new DevFrame(SyncType, [])],
                [RequestType] = burst,
            },
        }).Start();

        _connection = new TcpConnection(new SilentLog());
        _connection.OnSocketMessage = OnMessage;
        _connection.Connect("127.0.0.1", (ushort)_server.Port);
        if (!Progress.WaitForMoved(0, s_limit))
        {
            throw new InvalidOperationException("the connection did not connect");
        }

        _connection.ProcessEvents(0f);

        // the connection's own socket settings, so that only the framework's cost differs
        _plain = ConnectionSockets.Create(AddressFamily.InterNetwork);
        _plain.Connect(_server.EndPoint);
        ConnectionSockets.OnConnected(_plain);
        _plainFrame = Frame(BulkType, BodySize);
        _plainSync = Frame(SyncType, 0);
        _plainRequest = Frame(RequestType, 0);
        _plainBuffer = new byte[65536];
        _onPlainFrame = CountPlainFrame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _connection.Dispose();
        _plain.Dispose();
        _server.Dispose();
    }

    [BenchmarkCategory(Upload)]
    [Benchmark(Baseline = true)]
    public int PlainSocketUpload()
    {
        for (int i = 0; i < _frames; i++)
        {
            _plain.Send(_plainFrame);
        }

        _plain.Send(_plainSync);
        return ReadPlainFrames(1);
    }

    [BenchmarkCategory(Upload)]
    [Benchmark]
    public int ConnectionUpload()
    {
        _synced = false;
        for (int i = 0; i < _frames; i++)
        {
            _connection.Send(BulkType, _body);
        }

        _connection.Send(SyncType, []);
        while (true)
        {
            long seen = Progress.MovedEvents;
            _connection.ProcessEvents(0f);
            if (_synced)
            {
                break;
            }

            WaitForMore(seen);
        }

        return _frames;
    }

    [BenchmarkCategory(Download)]
    [Benchmark(Baseline = true)]
    public int PlainSocketDownload()
    {
        _plain.Send(_plainRequest);
        return ReadPlainFrames(_frames);
    }

    [BenchmarkCategory(Download)]
    [Benchmark]
    public int ConnectionDownload()
    {
        _received = 0;
        _connection.Send(RequestType, []);
        while (true)
        {
            long seen = Progress.MovedEvents;
            _connection.ProcessEvents(0f);
            if (_received == _frames)
            {
                break;
            }

            WaitForMore(seen);
        }

        return _received;
    }

    private static byte[] Frame(ushort type, int bodySize)
    {
        byte[] frame = new byte[HeaderSize + bodySize];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)bodySize + 8);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(8), type);
        return frame;
    }

    private IConnectionProgress Progress => _connection;

    /// <summary>Waits until the relay has moved events past <paramref name="seen"/>: the drain runs as soon as they come.</summary>
    private void WaitForMore(long seen)
    {
        if (!Progress.WaitForMoved(seen, s_limit))
        {
            throw new InvalidOperationException("the connection stalled");
        }
    }

    private void OnMessage(TcpConnection connection, ushort type, LuaByteBuffer body)
    {
        if (type == SyncType)
        {
            _synced = true;
        }
        else
        {
            _received++;
        }
    }

    /// <summary>
    /// Reads whole frames off the plain socket and hands each body to a callback as its own array, as any
    /// client must hand a frame on.
    /// </summary>
    private int ReadPlainFrames(int count)
    {
        _plainFrames = 0;
        byte[] body = [];
        int bodyFill = 0;
        ushort type = 0;
        int headerFill = 0;
        Span<byte> header = stackalloc byte[HeaderSize];
        while (_plainFrames < count)
        {
            int n = _plain.Receive(_plainBuffer);
            if (n == 0)
            {
                throw new InvalidOperationException("the server closed the plain socket");
            }

            int i = 0;
            while (i < n)
            {
                if (bodyFill < body.Length)
                {
                    int take = Math.Min(body.Length - bodyFill, n - i);
                    _plainBuffer.AsSpan(i, take).CopyTo(body.AsSpan(bodyFill));
                    bodyFill += take;
                    i += take;
                    if (bodyFill == body.Length)
                    {
                        _onPlainFrame(type, body);
                    }

                    continue;
                }

                int headerTake = Math.Min(HeaderSize - headerFill, n - i);
                _plainBuffer.AsSpan(i, headerTake).CopyTo(header[headerFill..]);
                headerFill += headerTake;
                i += headerTake;
                if (headerFill == HeaderSize)
                {
                    headerFill = 0;
                    type = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
                    // as the connection does: every byte is read into it before the callback sees it
                    body = GC.AllocateUninitializedArray<byte>((int)(BinaryPrimitives.ReadUInt32LittleEndian(header) - 8));
                    bodyFill = 0;
                    if (body.Length == 0)
                    {
                        _onPlainFrame(type, body);
                    }
                }
            }
        }

        return _plainFrames;
    }

    private void CountPlainFrame(ushort type, byte[] body)
    {
        _plainFrames++;
        _plainBodyBytes += body.Length;
    }

    private sealed class SilentLog : INetLog
    {
        public void Log(string line)
        {
        }

        public void LogError(string line)
        {
        }

        public void Info(string tag, string text)
        {
        }

        public void LogException(string tag, Exception exception)
        {
        }
    }
}
