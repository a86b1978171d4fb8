/*
 * Joins the data and the tail into one continuous stream and lays the patches over the caller's
 * buffer during each read, leaving the data array untouched. Reads and seeks share _position,
 * which runs from zero to the joined length.
 */
namespace Vorn.Engine.Audio;

/// <summary>A read-only, seekable stream over bytes in memory with a few of them replaced and a tail after them, so that no copy is made.</summary>
internal sealed class PatchedReadStream : Stream
{
    private readonly byte[] _data;
    /// <summary>
    /// Offsets count from the start of the data and cannot reach the tail. Patches apply in list
    /// order, so the last one wins where two share an offset.
    /// </summary>
    private readonly (int Offset, byte Value)[] _patches;
    private readonly byte[] _tail;
    private long _position;

    public PatchedReadStream(byte[] data, IReadOnlyList<(int Offset, byte Value)> patches, byte[]? tail = null)
    {
        _data = data;
        _patches = [.. patches];
        _tail = tail ?? [];
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => (long)_data.Length + _tail.Length;

    public override long Position
    {
        get => _position;
        // Clamping keeps a seek outside the stream at its nearer end, which Read relies on for its
        // slice bounds.
        set => _position = Math.Clamp(value, 0, Length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // Once the data is used up, bytes come from the tail; at the very end n is 0, which tells
        // the caller the stream is over.
        if (_position >= _data.Length)
        {
            int from = (int)(_position - _data.Length);
            int n = Math.Min(buffer.Length, _tail.Length - from);
            _tail.AsSpan(from, n).CopyTo(buffer);
            _position += n;
            return n;
        }

        int start = (int)_position;
        // A read never crosses from data into tail: with 100 data bytes, position 90 and room for
        // 32, it returns 10 and the next call starts the tail.
        int count = Math.Min(buffer.Length, _data.Length - start);

        _data.AsSpan(start, count).CopyTo(buffer);
        foreach (var (at, value) in _patches)
        {
            // Only patches inside this read's window apply; one at offset 95 in a read from 90
            // lands in buffer[5].
            if (at >= start && at < start + count)
            {
                buffer[at - start] = value;
            }
        }

        _position += count;
        return count;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => Length + offset,
        };
        return _position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
