using Vorn.Engine.Files;

namespace Vorn.Engine.Package;

/// <summary>
/// Opens the paths the engine is given: plain files, and entries of package archives written as
/// "jar:file://ARCHIVE!/ENTRY" or "ARCHIVE!/ENTRY". Archives are opened once and kept until disposal.
/// </summary>
/// <remarks>Any thread.</remarks>
public sealed class PackageReader : IDisposable
{
    private readonly object _lock = new();
    private readonly Dictionary<string, PackageArchive> _archives = new(StringComparer.Ordinal);
    private readonly PackageLimits _limits;
    private bool _isDisposed;

    /// <summary>Creates a reader with the given caps (the defaults when null).</summary>
    public PackageReader(PackageLimits? limits = null)
    {
        _limits = limits ?? PackageLimits.Default;
    }

    /// <summary>The caps applied to every read.</summary>
    public PackageLimits Limits => _limits;

    /// <summary>True once disposed.</summary>
    public bool IsDisposed => Volatile.Read(ref _isDisposed);

    /// <summary>The archive at a file path, opened on first use; null when it cannot be read.</summary>
    public PackageArchive? GetArchive(string archivePath)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_isDisposed, this);
            string key = Path.GetFullPath(archivePath);
            if (!_archives.TryGetValue(key, out var archive))
            {
                archive = PackageArchive.OpenFile(key, _limits);
                if (archive is null)
                {
                    // A missing package may appear later (tests build it); do not remember the miss.
                    return null;
                }

                _archives[key] = archive;
            }

            return archive;
        }
    }

    /// <summary>Whether the path names an existing regular file or archive entry.</summary>
    public bool Exists(string? path)
    {
        if (!PackagePath.TryParse(path, out var p))
        {
            return false;
        }

        if (!p.IsInArchive)
        {
            return RegularFile.Exists(p.FilePath);
        }

        return GetArchive(p.FilePath)?.Contains(p.EntryName!) ?? false;
    }

    /// <summary>Size in bytes of a file or archive entry, or -1 when absent or over the caps.</summary>
    public long GetSize(string? path)
    {
        if (!PackagePath.TryParse(path, out var p))
        {
            return -1;
        }

        if (!p.IsInArchive)
        {
            using FileStream? file = RegularFile.OpenRead(p.FilePath);
            try
            {
                return file is not null && file.Length <= _limits.MaxEntrySize ? file.Length : -1;
            }
            catch (IOException)
            {
                return -1;
            }
        }

        return GetArchive(p.FilePath)?.GetSize(p.EntryName!) ?? -1;
    }

    /// <summary>Whole content of a file or archive entry; null when absent, unreadable or over the caps.</summary>
    public byte[]? ReadAllBytes(string? path)
    {
        if (!PackagePath.TryParse(path, out var p))
        {
            return null;
        }

        if (p.IsInArchive)
        {
            return GetArchive(p.FilePath)?.ReadAllBytes(p.EntryName!);
        }

        return RegularFile.ReadAllBytes(p.FilePath, _limits.MaxEntrySize);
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

            _isDisposed = true;
            foreach (var archive in _archives.Values)
            {
                archive.Dispose();
            }

            _archives.Clear();
        }
    }
}
