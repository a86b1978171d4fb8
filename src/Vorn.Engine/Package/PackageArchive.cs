using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vorn.Engine.Files;

namespace Vorn.Engine.Package;

/// <summary>
/// Read-only view of a zip archive (the installed package or a bundle file). Entry sizes, counts and
/// compression ratios are checked against <see cref="PackageLimits"/>, a stored size must fit in the
/// archive, buffers grow with the bytes actually inflated rather than with the sizes the headers declare,
/// and every read is checked against the stored CRC, so a damaged archive gives failures, never partial
/// data.
/// </summary>
/// <remarks>
/// Any thread: reads are serialised on one lock because the entries share one stream. The central
/// directory is kept as one array of plain records and the names, since games open hundreds of bundles
/// while frames run and every object kept per entry would be work for the collector.
/// </remarks>
public sealed class PackageArchive : IDisposable
{
    /// <summary>Smallest first buffer of an inflated entry.</summary>
    private const int FirstBuffer = 64 * 1024;

    /// <summary>First buffer of an inflated entry, in stored bytes.</summary>
    private const int FirstBufferRatio = 4;

    /// <summary>Up to this many entries a scan of the names finds one faster than a table would.</summary>
    private const int ScannedEntries = 8;

    private const uint EndSignature = 0x06054b50;
    private const uint End64Signature = 0x06064b50;
    private const uint End64LocatorSignature = 0x07064b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndSize = 22;
    private const int End64LocatorSize = 20;
    private const int End64Size = 56;
    private const int CentralSize = 46;
    private const int LocalSize = 30;
    private const ushort Zip64ExtraId = 1;
    private const ushort Stored = 0;
    private const ushort Deflated = 8;
    private const ushort Encrypted = 1;

    private readonly object _lock = new();
    private readonly Stream _stream;
    private readonly Entry[] _entries;
    private readonly string[] _names;
    private readonly Dictionary<string, int>? _index;
    private readonly PackageLimits _limits;
    private readonly long _length;
    private bool _isDisposed;

    private PackageArchive(string name, Stream stream, Entry[] entries, string[] names, PackageLimits limits, long length)
    {
        Name = name;
        _stream = stream;
        _entries = entries;
        _names = names;
        _limits = limits;
        _length = length;
        if (names.Length > ScannedEntries)
        {
            _index = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
            for (int i = 0; i < names.Length; i++)
            {
                _index.Add(names[i], i);
            }
        }
    }

    /// <summary>The file path or label the archive was opened from.</summary>
    public string Name { get; }

    /// <summary>Number of file entries.</summary>
    public int Count => _names.Length;

    /// <summary>Entry names in archive order.</summary>
    public IReadOnlyList<string> EntryNames => _names;

    /// <summary>True once disposed.</summary>
    public bool IsDisposed => Volatile.Read(ref _isDisposed);

    /// <summary>Opens an archive file; null when it is missing, not a regular file or not a readable archive.</summary>
    public static PackageArchive? OpenFile(string path, PackageLimits? limits = null)
    {
        FileStream? stream = RegularFile.OpenRead(path);
        return stream is null ? null : Open(stream, path, limits);
    }

    /// <summary>Opens an archive over a seekable stream, which it then owns; null when unreadable.</summary>
    public static PackageArchive? Open(Stream stream, string name, PackageLimits? limits = null)
    {
        limits ??= PackageLimits.Default;
        try
        {
            if (stream.CanSeek && ReadDirectory(stream, limits) is var (entries, names))
            {
                return new PackageArchive(name, stream, entries, names, limits, stream.Length);
            }
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException or ArgumentException)
        {
        }

        stream.Dispose();
        return null;
    }

    /// <summary>Whether the archive holds a file entry of that exact name.</summary>
    public bool Contains(string entryName)
    {
        ThrowIfDisposed();
        return Find(entryName) >= 0;
    }

    /// <summary>Declared uncompressed size of an entry, or -1 when absent or over the limits.</summary>
    public long GetSize(string entryName)
    {
        ThrowIfDisposed();
        int i = Find(entryName);
        return i >= 0 && IsWithinLimits(_entries[i]) ? _entries[i].Length : -1;
    }

    /// <summary>
    /// Reads a whole entry; null when it is absent, over the limits, or its bytes do not match the
    /// declared size and checksum.
    /// </summary>
    public byte[]? ReadAllBytes(string entryName)
    {
        ThrowIfDisposed();
        int i = Find(entryName);
        if (i < 0 || !IsWithinLimits(_entries[i]))
        {
            return null;
        }

        Entry entry = _entries[i];
        byte[]? data;
        lock (_lock)
        {
            ThrowIfDisposed();
            try
            {
                data = Read(entry);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
            {
                return null;
            }
        }

        return data is not null && Crc32.Compute(data) == entry.Crc ? data : null;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_isDisposed)
            {
                return;
            }

            Volatile.Write(ref _isDisposed, true);
            _stream.Dispose();
        }
    }

    // the end record, the zip64 one when its fields overflow, then the central directory; null for anything
    // that is not a single-part archive within the stream and the caps
    private static (Entry[], string[])? ReadDirectory(Stream stream, PackageLimits limits)
    {
        long length = stream.Length;
        if (length < EndSize)
        {
            return null;
        }

        // the end record is last, after at most a 64 KiB comment; the zip64 locator stands just before it
        int tailLength = (int)Math.Min(length, EndSize + ushort.MaxValue + End64LocatorSize);
        byte[] tail = ArrayPool<byte>.Shared.Rent(tailLength);
        try
        {
            long tailStart = length - tailLength;
            if (!ReadAt(stream, tailStart, tail.AsSpan(0, tailLength)))
            {
                return null;
            }

            int end = tailLength - EndSize;
            while (end >= 0 && (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end)) != EndSignature ||
                                end + EndSize + BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(end + 20)) > tailLength))
            {
                end--;
            }

            if (end < 0)
            {
                return null;
            }

            ReadOnlySpan<byte> record = tail.AsSpan(end, EndSize);
            if (BinaryPrimitives.ReadUInt16LittleEndian(record[4..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(record[6..]) != 0)
            {
                return null;
            }

            ulong count = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
            ulong size = BinaryPrimitives.ReadUInt32LittleEndian(record[12..]);
            ulong offset = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
            long directoryEnd = tailStart + end;
            if (end >= End64LocatorSize && BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end - End64LocatorSize)) == End64LocatorSignature)
            {
                ulong at = BinaryPrimitives.ReadUInt64LittleEndian(tail.AsSpan(end - End64LocatorSize + 8));
                Span<byte> end64 = stackalloc byte[End64Size];
                long last = directoryEnd - End64LocatorSize - End64Size;
                if (last < 0 || at > (ulong)last || !ReadAt(stream, (long)at, end64) ||
                    BinaryPrimitives.ReadUInt32LittleEndian(end64) != End64Signature)
                {
                    return null;
                }

                count = BinaryPrimitives.ReadUInt64LittleEndian(end64[32..]);
                size = BinaryPrimitives.ReadUInt64LittleEndian(end64[40..]);
                offset = BinaryPrimitives.ReadUInt64LittleEndian(end64[48..]);
                directoryEnd = (long)at;
            }

            if (count > (ulong)limits.MaxEntries || offset > (ulong)directoryEnd || size > (ulong)directoryEnd - offset ||
                size < count * CentralSize || size > (ulong)Array.MaxLength)
            {
                return null;
            }

            // a small archive's directory is in the tail already
            if ((long)offset >= tailStart)
            {
                return ParseDirectory(tail.AsSpan((int)((long)offset - tailStart), (int)size), (int)count, length);
            }

            byte[] directory = new byte[size];
            return ReadAt(stream, (long)offset, directory) ? ParseDirectory(directory, (int)count, length) : null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(tail);
        }
    }

    private static (Entry[], string[])? ParseDirectory(ReadOnlySpan<byte> directory, int count, long length)
    {
        var entries = new Entry[count];
        var names = new string[count];
        int files = 0;
        int at = 0;
        for (int n = 0; n < count; n++)
        {
            if (directory.Length - at < CentralSize || BinaryPrimitives.ReadUInt32LittleEndian(directory[at..]) != CentralSignature)
            {
                return null;
            }

            ReadOnlySpan<byte> header = directory.Slice(at, CentralSize);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(header[32..]);
            if (directory.Length - at - CentralSize < nameLength + extraLength + commentLength)
            {
                return null;
            }

            ReadOnlySpan<byte> name = directory.Slice(at + CentralSize, nameLength);
            ReadOnlySpan<byte> extra = directory.Slice(at + CentralSize + nameLength, extraLength);
            at += CentralSize + nameLength + extraLength + commentLength;

            ulong stored = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
            ulong declared = BinaryPrimitives.ReadUInt32LittleEndian(header[24..]);
            ulong local = BinaryPrimitives.ReadUInt32LittleEndian(header[42..]);
            bool wide = declared == uint.MaxValue || stored == uint.MaxValue || local == uint.MaxValue;
            if (wide && !ReadZip64(extra, ref declared, ref stored, ref local))
            {
                return null;
            }

            if (BinaryPrimitives.ReadUInt16LittleEndian(header[34..]) != 0 && BinaryPrimitives.ReadUInt16LittleEndian(header[34..]) != ushort.MaxValue)
            {
                return null;
            }

            if (name.Length > 0 && name[^1] == '/')
            {
                continue;
            }

            string entryName = Encoding.UTF8.GetString(name);
            for (int k = 0; k < files && files <= ScannedEntries; k++)
            {
                if (string.Equals(names[k], entryName, StringComparison.Ordinal))
                {
                    return null;
                }
            }

            // sizes past any stream are kept as -1: that entry is refused when read, the others stay readable
            names[files] = entryName;
            entries[files++] = new Entry(
                local > (ulong)length ? -1 : (long)local,
                stored > long.MaxValue ? -1 : (long)stored,
                declared > long.MaxValue ? -1 : (long)declared,
                BinaryPrimitives.ReadUInt32LittleEndian(header[16..]),
                BinaryPrimitives.ReadUInt16LittleEndian(header[10..]),
                BinaryPrimitives.ReadUInt16LittleEndian(header[8..]));
        }

        if (files < count)
        {
            Array.Resize(ref entries, files);
            Array.Resize(ref names, files);
        }

        // two entries of one name make the content ambiguous
        if (files > ScannedEntries && new HashSet<string>(names, StringComparer.Ordinal).Count != files)
        {
            return null;
        }

        return (entries, names);
    }

    // the zip64 extra field holds, in this order, only the sizes and offset whose short fields overflowed
    private static bool ReadZip64(ReadOnlySpan<byte> extra, ref ulong declared, ref ulong stored, ref ulong local)
    {
        while (extra.Length >= 4)
        {
            ushort id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int size = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (extra.Length - 4 < size)
            {
                return false;
            }

            ReadOnlySpan<byte> field = extra.Slice(4, size);
            extra = extra[(4 + size)..];
            if (id != Zip64ExtraId)
            {
                continue;
            }

            return Take(ref field, ref declared) && Take(ref field, ref stored) && Take(ref field, ref local);
        }

        return false;

        static bool Take(ref ReadOnlySpan<byte> field, ref ulong value)
        {
            if (value != uint.MaxValue)
            {
                return true;
            }

            if (field.Length < 8)
            {
                return false;
            }

            value = BinaryPrimitives.ReadUInt64LittleEndian(field);
            field = field[8..];
            return true;
        }
    }

    private static bool ReadAt(Stream stream, long position, Span<byte> buffer)
    {
        stream.Position = position;
        return stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length;
    }

    private int Find(string entryName)
    {
        if (_index is not null)
        {
            return _index.TryGetValue(entryName, out int i) ? i : -1;
        }

        for (int i = 0; i < _names.Length; i++)
        {
            if (string.Equals(_names[i], entryName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    // under _lock
    private byte[]? Read(Entry entry)
    {
        if ((entry.Flags & Encrypted) != 0 || entry.Method is not (Stored or Deflated))
        {
            return null;
        }

        Span<byte> local = stackalloc byte[LocalSize];
        if (!ReadAt(_stream, entry.HeaderOffset, local) || BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalSignature)
        {
            return null;
        }

        long start = entry.HeaderOffset + LocalSize + BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
        if (start > _length || entry.Stored > _length - start)
        {
            return null;
        }

        _stream.Position = start;
        if (entry.Method == Stored)
        {
            if (entry.Stored != entry.Length)
            {
                return null;
            }

            byte[] exact = new byte[entry.Length];
            return _stream.ReadAtLeast(exact, exact.Length, throwOnEndOfStream: false) == exact.Length ? exact : null;
        }

        // the stored size is bounded by the archive, the inflated size only by what really comes out: the first
        // buffer is a few times the stored bytes, enough for most entries at once
        using var inflate = new DeflateStream(new Window(_stream, entry.Stored), CompressionMode.Decompress);
        long declared = entry.Length;
        byte[] data = new byte[Math.Min(declared, Math.Max(entry.Stored * FirstBufferRatio, FirstBuffer))];
        int total = 0;
        while (total < declared)
        {
            if (total == data.Length)
            {
                Array.Resize(ref data, (int)Math.Min(declared, data.Length * 2L));
            }

            int n = inflate.Read(data, total, data.Length - total);
            if (n <= 0)
            {
                return null;
            }

            total += n;
        }

        Span<byte> probe = stackalloc byte[1];
        return inflate.Read(probe) == 0 ? data : null;
    }

    private bool IsWithinLimits(Entry entry)
    {
        long raw = entry.Length;
        long stored = entry.Stored;
        if (raw < 0 || stored < 0 || entry.HeaderOffset < 0 || stored > _length || raw > _limits.MaxEntrySize || raw > Array.MaxLength)
        {
            return false;
        }

        if (raw > _limits.RatioFloor && raw / Math.Max(stored, 1) > _limits.MaxCompressionRatio)
        {
            return false;
        }

        return true;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    /// <summary>One file entry of the central directory; a size or offset of -1 was past any stream.</summary>
    private readonly record struct Entry(long HeaderOffset, long Stored, long Length, uint Crc, ushort Method, ushort Flags);

    /// <summary>The stored bytes of one entry: reads of the archive's stream from where it stands, up to their end.</summary>
    private sealed class Window(Stream stream, long length) : Stream
    {
        private long _left = length;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = stream.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            _left -= n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
