/*
 * Serves one connected client: reads its frames in a loop and answers each with a scripted reply,
 * a login welcome, an echo or a configured fault. Start launches RunAsync, which sends the
 * greeting, waits if reads are stalled, and then runs ReadLoopAsync until the stream ends, a
 * length is refused or the server stops. Each frame goes through RespondAsync before the next is
 * read. Replies and sends from other threads meet at _writeLock, which guards the shared buffer
 * and sequence counter. Reset and Close compete for _closed, so the first one decides how the
 * connection ends.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Vorn.DevServer;

/// <summary>One client of a <see cref="DevGameServer"/>. Thread: any.</summary>
public sealed class DevGameSession
{
    private readonly DevGameServer _server;
    private readonly Socket _socket;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    /// <summary>
    /// Continuations run asynchronously so that ResumeReads does not run the read loop on its
    /// caller's thread.
    /// </summary>
    private readonly TaskCompletionSource _readsResumed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Reused by WriteFrameAsync under _writeLock; Encode replaces it with a larger one when a
    /// frame does not fit, and it never shrinks.
    /// </summary>
    private byte[] _writeBuffer = new byte[1024];
    private uint _sequence;
    private uint _lastClientSequence;
    /// <summary>
    /// Set by the first reply that meets a one-shot fault; being per session, each new client gets
    /// the fault once.
    /// </summary>
    private bool _faultDone;
    private int _closed;

    internal DevGameSession(DevGameServer server, int id, Socket socket)
    {
        _server = server;
        Id = id;
        _socket = socket;
    }

    public int Id { get; }

    private DevGameServerOptions Options => _server.Options;

    private bool Sequenced => Options.Framing == GameFraming.Socket;

    /// <summary>Completes when the session has ended (either side closed).</summary>
    public Task Ended => _ended.Task;

    /// <summary>Lets a session of <see cref="GameFault.StallReads"/> read again.</summary>
    public void ResumeReads() => _readsResumed.TrySetResult();

    /// <summary>Sends one frame in this server's framing.</summary>
    public Task SendAsync(DevFrame frame) => WriteFrameAsync(frame, split: Options.Fault == GameFault.SplitWrites);

    /// <summary>Sends bytes as they are.</summary>
    public async Task SendRawAsync(byte[] bytes, int splitSize = 0)
    {
        // Raw bytes take the same lock as frames, so they cannot land in the middle of one; they
        // use up no sequence number.
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await WriteAsync(bytes, splitSize).ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Closes abortively: the client sees a reset.</summary>
    public void Reset()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        try
        {
            // Lingering for zero seconds makes Dispose drop unsent data and send a reset instead
            // of the normal closing handshake.
            _socket.LingerState = new LingerOption(true, 0);
        }
        catch (SocketException)
        {
        }

        _socket.Dispose();
    }

    /// <summary>Closes gracefully.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }

        _socket.Dispose();
    }

    internal void Start() => _ = RunAsync();

    /// <summary>Lays out a server-to-client frame.</summary>
    public static byte[] EncodeFrame(GameFraming framing, ushort type, uint sequenceF, uint sequenceB, ReadOnlySpan<byte> body)
    {
        byte[] buffer = [];
        int size = Encode(framing, type, sequenceF, sequenceB, body, ref buffer);
        return size == buffer.Length ? buffer : buffer[..size];
    }

    private static int Encode(GameFraming framing, ushort type, uint sequenceF, uint sequenceB, ReadOnlySpan<byte> body, ref byte[] buffer)
    {
        int header = framing == GameFraming.Tcp ? 16 : 14;
        int size = header + body.Length;
        if (buffer.Length < size)
        {
            buffer = new byte[size];
        }

        // The buffer may hold an older frame, and the Tcp layout leaves bytes 4 to 7 and 10 to 15
        // unwritten, so they must be zeroed here.
        Span<byte> span = buffer.AsSpan(0, header);
        span.Clear();
        if (framing == GameFraming.Tcp)
        {
            // The Tcp length counts the 8-byte type field as well: a 5-byte body gives 13 in the
            // length field and 21 bytes in all.
            BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)body.Length + 8);
            BinaryPrimitives.WriteUInt16LittleEndian(span[8..], type);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)body.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(span[4..], type);
            BinaryPrimitives.WriteUInt32LittleEndian(span[6..], sequenceF);
            BinaryPrimitives.WriteUInt32LittleEndian(span[10..], sequenceB);
        }

        body.CopyTo(buffer.AsSpan(header));
        return size;
    }

    private async Task RunAsync()
    {
        CancellationToken stop = _server.Stopping;
        try
        {
            if (Options.Greeting is { } greeting)
            {
                await SendAsync(greeting).ConfigureAwait(false);
            }

            if (Options.Fault == GameFault.StallReads)
            {
                await _readsResumed.Task.WaitAsync(stop).ConfigureAwait(false);
            }

            await ReadLoopAsync(stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            _server.Log($"session {Id}: ended");
            Close();
            _ended.TrySetResult();
        }
    }

    private async Task ReadLoopAsync(CancellationToken stop)
    {
        using var stream = new NetworkStream(_socket, ownsSocket: false);
        using var reader = new BufferedStream(stream, 65536);
        byte[] header = new byte[Sequenced ? 10 : 16];
        byte[] scratch = [];
        while (!stop.IsCancellationRequested)
        {
            if (await reader.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false, stop).ConfigureAwait(false) < header.Length)
            {
                return;
            }

            uint length = BinaryPrimitives.ReadUInt32LittleEndian(header);
            ushort type = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(Sequenced ? 4 : 8));
            uint sequence = Sequenced ? BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(6)) : 0;
            if (!Sequenced)
            {
                // 8 means an empty body. Anything less would wrap in the unsigned subtraction
                // below: 3 - 8 gives 4294967291.
                if (length < 8)
                {
                    _server.Log($"session {Id}: bad length {length}");
                    return;
                }

                length -= 8;
            }

            if (length > (uint)Options.MaxBodyLength)
            {
                _server.Log($"session {Id}: body of {length} bytes above the limit");
                return;
            }

            byte[] body;
            // A recorded frame keeps its array, so it needs a fresh one; otherwise scratch is
            // reused and may be longer than the body, which is why later code slices it to length.
            if (Options.Record)
            {
                body = new byte[length];
            }
            else
            {
                if (scratch.Length < length)
                {
                    scratch = new byte[length];
                }

                body = scratch;
            }

            if (await reader.ReadAtLeastAsync(body.AsMemory(0, (int)length), (int)length, throwOnEndOfStream: false, stop).ConfigureAwait(false) < length)
            {
                return;
            }

            // Stored before replying, because the reply sends it back as sequence b; it is 0 in
            // Tcp framing.
            _lastClientSequence = sequence;
            if (Options.Record)
            {
                _server.OnReceived(new ReceivedFrame(Id, type, sequence, (byte[])header.Clone(), body));
            }

            if (Options.Log is not null)
            {
                // per frame: build the line only when someone reads it
                _server.Log($"session {Id}: frame type {type}, {length} bytes");
            }

            // Awaited before the next read, since body may be the reused scratch array and replies
            // must keep the order of the requests.
            await RespondAsync(type, body.AsMemory(0, (int)length)).ConfigureAwait(false);
        }
    }

    private async Task RespondAsync(ushort type, ReadOnlyMemory<byte> body)
    {
        // A scripted entry wins over the login answer and the echo, even when its list is empty,
        // in which case nothing is sent.
        if (Options.Replies is { } replies && replies.TryGetValue(type, out IReadOnlyList<DevFrame>? frames))
        {
            for (int i = 0; i < frames.Count; i++)
            {
                // On false the read loop is not told; it ends when its next use of the socket
                // throws, which RunAsync catches.
                if (!await ReplyAsync(frames[i].Type, frames[i].Body, frames[i].SequenceF, frames[i].SequenceB).ConfigureAwait(false))
                {
                    return;
                }
            }
        }
        else if (type == DevLogin.LoginType && Options.AnswerLogins)
        {
            await AnswerLoginAsync(body).ConfigureAwait(false);
        }
        else if (Options.Echo)
        {
            await ReplyAsync(type, body, null, _lastClientSequence).ConfigureAwait(false);
        }
    }

    private async Task AnswerLoginAsync(ReadOnlyMemory<byte> body)
    {
        DevLogin? login = DevLogin.TryDecode(body.Span);
        if (login is null)
        {
            // With login answers on, a body that does not decode gets no reply at all, not even an
            // echo, and the session goes on.
            _server.Log($"session {Id}: a login that does not decode ({body.Length} bytes)");
            return;
        }

        _server.OnLogin(Id, login);
        _server.Log($"session {Id}: login of {login.Account} (device {login.Device}, version {login.ClientVersion}, language {login.Language})");
        byte[] welcome = DevLogin.EncodeWelcome("welcome, " + login.Account, (uint)Id);
        await ReplyAsync(DevLogin.WelcomeType, welcome, null, _lastClientSequence).ConfigureAwait(false);
    }

    /// <summary>Writes one reply, or the fault that replaces it; false when the session is over.</summary>
    private async Task<bool> ReplyAsync(ushort type, ReadOnlyMemory<byte> body, uint? sequenceF, uint? sequenceB)
    {
        GameFault fault = Options.Fault;
        // Only replies get here, so a greeting or a SendAsync call neither triggers nor uses up
        // the fault. After it, replies are written normally.
        if (!_faultDone && fault is GameFault.CloseMidFrame or GameFault.Reset or GameFault.BadLength)
        {
            _faultDone = true;
            switch (fault)
            {
                case GameFault.Reset:
                    _server.Log($"session {Id}: reset");
                    Reset();
                    return false;
                case GameFault.CloseMidFrame:
                    // Missing sequences become 0 and the counter stays put. A 4-byte body in Tcp
                    // framing makes 20 bytes, of which 10 are sent.
                    byte[] whole = EncodeFrame(Options.Framing, type, sequenceF ?? 0, sequenceB ?? 0, body.Span);
                    await SendRawAsync(whole[..Math.Max(1, whole.Length / 2)]).ConfigureAwait(false);
                    _server.Log($"session {Id}: closed mid-frame");
                    Close();
                    return false;
                default:
                    // A bare header, zero except for the length, takes the place of the reply. The
                    // session goes on, so a second scripted frame still follows it.
                    byte[] bad = new byte[Sequenced ? 14 : 16];
                    BinaryPrimitives.WriteUInt32LittleEndian(bad, Options.BadLength);
                    await SendRawAsync(bad).ConfigureAwait(false);
                    _server.Log($"session {Id}: bad length {Options.BadLength} sent");
                    return true;
            }
        }

        await WriteFrameAsync(new DevFrame(type, [], sequenceF, sequenceB), body, fault == GameFault.SplitWrites).ConfigureAwait(false);
        return true;
    }

    private Task WriteFrameAsync(DevFrame frame, bool split) => WriteFrameAsync(frame, frame.Body, split);

    private async Task WriteFrameAsync(DevFrame frame, ReadOnlyMemory<byte> body, bool split)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            // Numbered under the lock so that numbers rise in the order of the writes. The first
            // is 1; a frame with its own sequence f does not advance the counter.
            uint sequenceF = frame.SequenceF ?? ++_sequence;
            uint sequenceB = frame.SequenceB ?? _lastClientSequence;
            int size = Encode(Options.Framing, frame.Type, sequenceF, sequenceB, body.Span, ref _writeBuffer);
            // WriteAsync takes 0 as no splitting, so a split size below 1 is raised to 1.
            await WriteAsync(_writeBuffer.AsMemory(0, size), split ? Math.Max(1, Options.SplitSize) : 0).ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Callers hold _writeLock. Split size 3 sends 8 bytes as 3, 3 and 2; with 0 all the bytes form
    /// one part.
    /// </summary>
    private async Task WriteAsync(ReadOnlyMemory<byte> bytes, int splitSize)
    {
        int step = splitSize > 0 ? splitSize : bytes.Length;
        for (int offset = 0; offset < bytes.Length; offset += step)
        {
            ReadOnlyMemory<byte> part = bytes.Slice(offset, Math.Min(step, bytes.Length - offset));
            while (!part.IsEmpty)
            {
                int n = await _socket.SendAsync(part, SocketFlags.None).ConfigureAwait(false);
                part = part[n..];
            }
        }
    }
}
