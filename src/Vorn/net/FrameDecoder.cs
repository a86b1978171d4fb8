using System.Buffers.Binary;

namespace Vorn.Net;

/// <summary>
/// Receive state machine of one connection: assembles frames from any split of the byte stream. The header
/// fields land in fixed buffers; each body gets one array of exactly its length, allocated only after the
/// length has been checked. Thread: the receive path of one connection.
/// </summary>
internal sealed class FrameDecoder
{
    private readonly bool _sequenced;
    private readonly uint _maxBodyLength;
    private readonly byte[] _sizeBuffer;
    private readonly byte[] _typeBuffer;
    private readonly byte[] _seqfBuffer;
    private readonly byte[] _seqbBuffer;
    private NSMessageState _messageState;
    private int _readBuffOffset;
    private NSMessage _readMessage;

    /// <param name="sequenced">false: 8-byte length (counting the type field) and 8-byte type; true: 14-byte header with sequence numbers.</param>
    public FrameDecoder(bool sequenced, int maxBodyLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyLength);
        _sequenced = sequenced;
        _maxBodyLength = (uint)maxBodyLength;
        _sizeBuffer = new byte[sequenced ? 4 : 8];
        _typeBuffer = new byte[sequenced ? 2 : 8];
        _seqfBuffer = new byte[sequenced ? 4 : 0];
        _seqbBuffer = new byte[sequenced ? 4 : 0];
    }

    public NSMessageState State => _messageState;

    /// <summary>Bytes already read into the buffer of the current state.</summary>
    public int Offset => _readBuffOffset;

    /// <summary>Why decoding stopped on a bad frame; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>Feeds received bytes; false when a bad frame was met or the sink stopped.</summary>
    public bool Feed(ReadOnlySpan<byte> data, IFrameSink sink)
    {
        while (true)
        {
            byte[] buffer = CurrentBuffer();
            if (_readBuffOffset == buffer.Length)
            {
                // also reached at once for an empty body: no read is needed for it
                if (!ReadNextState(sink))
                {
                    return false;
                }

                continue;
            }

            if (data.IsEmpty)
            {
                return true;
            }

            int n = Math.Min(buffer.Length - _readBuffOffset, data.Length);
            data[..n].CopyTo(buffer.AsSpan(_readBuffOffset));
            _readBuffOffset += n;
            data = data[n..];
        }
    }

    /// <summary>While a large body is being read, lets the caller read straight into it (no extra copy).</summary>
    public bool TryGetBodyTarget(int minimum, out Memory<byte> target)
    {
        if (_messageState == NSMessageState.Data)
        {
            byte[] body = _readMessage.Data!;
            int remaining = body.Length - _readBuffOffset;
            if (remaining >= minimum && remaining > 0)
            {
                target = body.AsMemory(_readBuffOffset);
                return true;
            }
        }

        target = default;
        return false;
    }

    /// <summary>Accounts for bytes read through <see cref="TryGetBodyTarget"/>.</summary>
    public bool CommitBody(int count, IFrameSink sink)
    {
        _readBuffOffset += count;
        return Feed(ReadOnlySpan<byte>.Empty, sink);
    }

    private byte[] CurrentBuffer() => _messageState switch
    {
        NSMessageState.Size => _sizeBuffer,
        NSMessageState.Type => _typeBuffer,
        NSMessageState.SequenceIDf => _seqfBuffer,
        NSMessageState.SequenceIDb => _seqbBuffer,
        _ => _readMessage.Data!,
    };

    private bool ReadNextState(IFrameSink sink)
    {
        NSMessageState next;
        switch (_messageState)
        {
            case NSMessageState.Size:
                _readMessage = default;
                uint length = BinaryPrimitives.ReadUInt32LittleEndian(_sizeBuffer);
                if (!_sequenced)
                {
                    if (length < 8)
                    {
                        Error = $"Bad frame length {length}: below the 8 bytes of the type field";
                        return false;
                    }

                    length -= 8;
                }

                if (length > _maxBodyLength)
                {
                    Error = $"Bad frame length {length}: body above the limit of {_maxBodyLength} bytes";
                    return false;
                }

                _readMessage.Size = length;
                next = NSMessageState.Type;
                break;
            case NSMessageState.Type:
                _readMessage.Type = BinaryPrimitives.ReadUInt16LittleEndian(_typeBuffer);
                if (_sequenced)
                {
                    next = NSMessageState.SequenceIDf;
                }
                else
                {
                    if (!AllocateBody())
                    {
                        return false;
                    }

                    next = NSMessageState.Data;
                }

                break;
            case NSMessageState.SequenceIDf:
                _readMessage.SequenceIDf = BinaryPrimitives.ReadUInt32LittleEndian(_seqfBuffer);
                next = NSMessageState.SequenceIDb;
                break;
            case NSMessageState.SequenceIDb:
                _readMessage.SequenceIDb = BinaryPrimitives.ReadUInt32LittleEndian(_seqbBuffer);
                if (!AllocateBody())
                {
                    return false;
                }

                next = NSMessageState.Data;
                break;
            default:
                NSMessage done = _readMessage;
                _readMessage = default;
                _messageState = NSMessageState.Size;
                _readBuffOffset = 0;
                return sink.OnFrame(in done);
        }

        _messageState = next;
        _readBuffOffset = 0;
        return true;
    }

    private bool AllocateBody()
    {
        uint size = _readMessage.Size;
        try
        {
            // every byte is read into it before anyone sees it: no need to clear it first
            _readMessage.Data = size == 0 ? [] : GC.AllocateUninitializedArray<byte>((int)size);
            return true;
        }
        catch (OutOfMemoryException)
        {
            Error = $"Bad frame length {size}: the body cannot be allocated";
            return false;
        }
    }
}
