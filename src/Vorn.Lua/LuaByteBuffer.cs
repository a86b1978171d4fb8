namespace Vorn.Lua;

/// <summary>
/// Bytes that reach the scripts as a string of exactly <see cref="Length"/> bytes, embedded zeros included.
/// </summary>
public readonly struct LuaByteBuffer : IEquatable<LuaByteBuffer>
{
    public LuaByteBuffer(byte[] buffer)
        : this(buffer, buffer.Length)
    {
    }

    /// <summary>The first <paramref name="length"/> bytes of <paramref name="buffer"/>; the length is clamped to the array.</summary>
    public LuaByteBuffer(byte[]? buffer, int length)
    {
        Buffer = buffer;
        Length = buffer is null ? 0 : Math.Clamp(length, 0, buffer.Length);
    }

    public byte[]? Buffer { get; }

    public int Length { get; }

    public ReadOnlySpan<byte> Span => Buffer is null ? default : Buffer.AsSpan(0, Length);

    public bool Equals(LuaByteBuffer other) => ReferenceEquals(Buffer, other.Buffer) && Length == other.Length;

    public override bool Equals(object? obj) => obj is LuaByteBuffer other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Buffer, Length);

    public static bool operator ==(LuaByteBuffer left, LuaByteBuffer right) => left.Equals(right);

    public static bool operator !=(LuaByteBuffer left, LuaByteBuffer right) => !left.Equals(right);
}
