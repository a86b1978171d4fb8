using System.Buffers.Binary;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Vorn.DevServer;
using Vorn.Net;

namespace Vorn.Benchmarks;

/// <summary>
/// Messages per second through <see cref="TcpConnection"/> to the development server's echo, against a plain
/// socket loop that writes the same frames from one thread and reads them back on another.
/// </summary>
[MemoryDiagnoser]
public class TcpConnectionThroughputBenchmark
{
    private const int Batch = 256;

    private DevGameServer _server = null!;
    private TcpConnection _connection = null!;
    private byte[] _body = null!;
    private int _received;

    private Socket _plain = null!;
    private byte[] _plainFrame = null!;
    private byte[] _plainBuffer = null!;
    private Thread _plainWriter = null!;
    private readonly AutoResetEvent _plainGo = new(false);
    private volatile bool _stopping;

    [Params(64, 65536)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = new DevGameServer(new DevGameServerOptions { Record = false }).Start();
        _body = new byte[BodySize];
        _connection = new TcpConnection(new SilentLog());
        bool connected = false;
        _connection.OnSocketConnected = _ => connected = true;
        _connection.OnSocketMessage = OnMessage;
        _connection.Connect("127.0.0.1", (ushort)_server.Port);
        while (!connected)
        {
            _connection.ProcessEvents(0f);
            Thread.Sleep(1);
        }

        // the same socket settings as the connection's, so that only the framework's own cost differs
        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 20480 };
        _plain.Connect(_server.EndPoint);
        _plain.SendBufferSize = 8192;
        _plainFrame = new byte[16 + BodySize];
        BinaryPrimitives.WriteUInt32LittleEndian(_plainFrame, (uint)BodySize + 8);
        BinaryPrimitives.WriteUInt16LittleEndian(_plainFrame.AsSpan(8), 1);
        _plainBuffer = new byte[65536];
        _plainWriter = new Thread(PlainWriter) { IsBackground = true };
        _plainWriter.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stopping = true;
        _plainGo.Set();
        _connection.Dispose();
        _plain.Dispose();
        _server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int PlainSocketLoop()
    {
        _plainGo.Set();
        int frames = 0;
        long pending = 0;
        long total = (long)Batch * _plainFrame.Length;
        long read = 0;
        int headerFill = 0;
        Span<byte> header = stackalloc byte[16];
        while (read < total)
        {
            int n = _plain.Receive(_plainBuffer);
            read += n;
            int i = 0;
            while (i < n)
            {
                if (pending > 0)
                {
                    int skip = (int)Math.Min(pending, n - i);
                    pending -= skip;
                    i += skip;
                    if (pending == 0)
                    {
                        frames++;
                    }

                    continue;
                }

                int take = Math.Min(16 - headerFill, n - i);
                _plainBuffer.AsSpan(i, take).CopyTo(header[headerFill..]);
                headerFill += take;
                i += take;
                if (headerFill == 16)
                {
                    headerFill = 0;
                    pending = BinaryPrimitives.ReadUInt32LittleEndian(header) - 8;
                    if (pending == 0)
                    {
                        frames++;
                    }
                }
            }
        }

        return frames;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int Connection()
    {
        _received = 0;
        for (int i = 0; i < Batch; i++)
        {
            _connection.Send(1, _body);
        }

        var spin = default(SpinWait);
        while (_received < Batch)
        {
            _connection.ProcessEvents(0f);
            spin.SpinOnce(-1);
        }

        return _received;
    }

    private void OnMessage(TcpConnection connection, ushort type, Vorn.Lua.LuaByteBuffer body) => _received++;

    private void PlainWriter()
    {
        while (true)
        {
            _plainGo.WaitOne();
            if (_stopping)
            {
                return;
            }

            for (int i = 0; i < Batch; i++)
            {
                _plain.Send(_plainFrame);
            }
        }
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
