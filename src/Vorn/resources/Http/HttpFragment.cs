using System.Buffers;

namespace Vorn.Resources.Http;

/// <summary>
/// One piece of a streamed body, in a pooled buffer. It counts against its request's fragment queue until it
/// is released: a consumer that writes on another thread keeps the socket waiting until it caught up.
/// </summary>
/// <remarks>Thread: any; <see cref="Release"/> acts once.</remarks>
public sealed class HttpFragment
{
    private byte[]? _buffer;
    private SemaphoreSlim? _slot;

    internal HttpFragment(byte[] buffer, int count, SemaphoreSlim slot)
    {
        _buffer = buffer;
        Count = count;
        _slot = slot;
    }

    public int Count { get; }

    /// <summary>The bytes; empty once released.</summary>
    public ReadOnlySpan<byte> Span => _buffer is { } b ? b.AsSpan(0, Count) : default;

    /// <summary>Gives the buffer back to the pool and the slot back to the request.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _buffer, null) is { } buffer)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        Interlocked.Exchange(ref _slot, null)?.Release();
    }

    /// <summary>Releases every fragment of a batch; none is fine.</summary>
    public static void ReleaseAll(List<HttpFragment>? batch)
    {
        if (batch is null)
        {
            return;
        }

        foreach (HttpFragment fragment in batch)
        {
            fragment.Release();
        }
    }
}
