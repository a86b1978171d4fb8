using System.IO.Compression;
using Vorn.Engine.Files;

namespace Vorn.Engine.Package;

/// <summary>
/// Read-only view of a zip archive (the installed package or a bundle file). Entry sizes, counts and
/// compression ratios are checked against <see cref="PackageLimits"/>, a stored size must fit in the
/// archive, buffers grow with the bytes actually inflated rather than with the sizes the headers declare,
/// and every read is checked against the stored CRC, so a damaged archive gives failures, never partial
/// data.
/// </summary>
/// <remarks>Any thread: reads are serialised on one lock because the entries share one stream.</remarks>
public sealed class PackageArchive : IDisposable
{
    /// <summary>Smallest first buffer of an inflated entry.</summary>
    private const int FirstBuffer = 64 * 1024;

    /// <summary>First buffer of an inflated entry, in stored bytes.</summary>
    private const int FirstBufferRatio = 4;

    private readonly object _lock = new();
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly string[] _names;
    private readonly PackageLimits _limits;
    private readonly long _length;
    private bool _isDisposed;

    private PackageArchive(string name, ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries, string[] names, PackageLimits limits, long length)
    {
        Name = name;
        _zip = zip;
        _entries = entries;
        _names = names;
        _limits = limits;
        _length = length;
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
        ZipArchive? zip = null;
        try
        {
            long length = stream.Length;
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var all = zip.Entries;
            if (all.Count > limits.MaxEntries)
            {
                zip.Dispose();
                return null;
            }

            var entries = new Dictionary<string, ZipArchiveEntry>(all.Count, StringComparer.Ordinal);
            var names = new List<string>(all.Count);
            foreach (var entry in all)
            {
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }

                if (!entries.TryAdd(entry.FullName, entry))
                {
                    // Two entries of one name make the content ambiguous.
                    zip.Dispose();
                    return null;
                }

                names.Add(entry.FullName);
            }

            return new PackageArchive(name, zip, entries, names.ToArray(), limits, length);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            zip?.Dispose();
            stream.Dispose();
            return null;
        }
    }

    /// <summary>Whether the archive holds a file entry of that exact name.</summary>
    public bool Contains(string entryName)
    {
        ThrowIfDisposed();
        return _entries.ContainsKey(entryName);
    }

    /// <summary>Declared uncompressed size of an entry, or -1 when absent or over the limits.</summary>
    public long GetSize(string entryName)
    {
        ThrowIfDisposed();
        return _entries.TryGetValue(entryName, out var entry) && IsWithinLimits(entry) ? entry.Length : -1;
    }

    /// <summary>
    /// Reads a whole entry; null when it is absent, over the limits, or its bytes do not match the
    /// declared size and checksum.
    /// </summary>
    public byte[]? ReadAllBytes(string entryName)
    {
        ThrowIfDisposed();
        if (!_entries.TryGetValue(entryName, out var entry) || !IsWithinLimits(entry))
        {
            return null;
        }

        long declared = entry.Length;
        byte[] data;
        lock (_lock)
        {
            ThrowIfDisposed();
            try
            {
                using var stream = entry.Open();

                // the stored size is bounded by the archive, the inflated size only by what really comes out:
                // the first buffer is a few times the stored bytes, enough for most entries at once
                data = new byte[Math.Min(declared, Math.Max(entry.CompressedLength * FirstBufferRatio, FirstBuffer))];
                int total = 0;
                while (total < declared)
                {
                    if (total == data.Length)
                    {
                        Array.Resize(ref data, (int)Math.Min(declared, data.Length * 2L));
                    }

                    int n = stream.Read(data, total, data.Length - total);
                    if (n <= 0)
                    {
                        return null;
                    }

                    total += n;
                }

                Span<byte> probe = stackalloc byte[1];
                if (stream.Read(probe) != 0)
                {
                    return null;
                }
            }
            catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
            {
                return null;
            }
        }

        return Crc32.Compute(data) == entry.Crc32 ? data : null;
    }

    private bool IsWithinLimits(ZipArchiveEntry entry)
    {
        long raw = entry.Length;
        long stored = entry.CompressedLength;
        if (raw < 0 || stored < 0 || stored > _length || raw > _limits.MaxEntrySize || raw > Array.MaxLength)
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
            _zip.Dispose();
        }
    }
}
