namespace Vorn.Engine.Package;

#pragma warning disable CS8981 // the helper library keeps its own lower-case name
/// <summary>
/// The package helper: existence, size and content of files inside the installed package, by a path
/// relative to the package's assets folder, and a status text of the script runtime. Script files
/// (isLua set) are looked up below the bundle folder, where the data folder keeps its copies too. An entry
/// whose content fails its checks is remembered as damaged and from then on counts as missing.
/// </summary>
/// <remarks>Any thread.</remarks>
public sealed class halvo
#pragma warning restore CS8981
{
    private readonly PackageReader _reader;
    private readonly string _packagePath;
    private readonly string _scriptFolder;
    private readonly HashSet<string> _damaged = new(StringComparer.Ordinal);
    private volatile string _luaStatus;

    /// <summary>Serves the package at <paramref name="packagePath"/> through <paramref name="reader"/>.</summary>
    public halvo(PackageReader reader, string packagePath, string scriptFolder = PackageLayout.RelativeBundleFolder)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(packagePath);
        _reader = reader;
        _packagePath = packagePath;
        _scriptFolder = scriptFolder;
        _luaStatus = "lua: plain";
    }

    /// <summary>The package file served.</summary>
    public string PackagePath => _packagePath;

    /// <summary>Non-zero when the package holds the file.</summary>
    public int DllAUIsFileExist(string path, bool isLua) =>
        TryEntry(path, isLua, out var entry) && !IsDamaged(entry) && Archive()?.Contains(entry) == true ? 1 : 0;

    /// <summary>Size of the file in bytes; 0 when it is absent, damaged or over the caps.</summary>
    public uint DllAUGetFileSize(string path, bool isLua)
    {
        if (!TryEntry(path, isLua, out var entry) || IsDamaged(entry))
        {
            return 0;
        }

        long size = Archive()?.GetSize(entry) ?? -1;
        return size is < 0 or > uint.MaxValue ? 0u : (uint)size;
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> with the file's content; non-zero when the buffer now holds exactly
    /// the file's checked bytes. A missing or damaged file, or a buffer of another size, gives 0 and leaves
    /// the buffer cleared, so that no caller takes zeros for content.
    /// </summary>
    public int DllAUGetFileContent(string path, Span<byte> buffer, bool isLua)
    {
        buffer.Clear();
        if (!TryEntry(path, isLua, out var entry) || IsDamaged(entry) || Archive() is not { } archive || !archive.Contains(entry))
        {
            return 0;
        }

        var data = archive.ReadAllBytes(entry);
        if (data is null)
        {
            lock (_damaged)
            {
                _damaged.Add(entry);
            }

            return 0;
        }

        if (data.Length != buffer.Length)
        {
            return 0;
        }

        data.CopyTo(buffer);
        return 1;
    }

    /// <summary>Status text of the script runtime.</summary>
    public string DllAUGetLuaStatus()
    {
        var archive = Archive();
        string package = archive is null ? "no package" : "package " + Path.GetFileName(_packagePath) + " (" + archive.Count + " files)";
        return _luaStatus + ", " + package;
    }

    /// <summary>Sets the first part of the status text (the script host describes its runtime).</summary>
    public void SetLuaStatus(string status) => _luaStatus = status ?? string.Empty;

    /// <summary>Kept for the binding; the package needs no per-caller state.</summary>
    public int DllAUCreateInstance() => 1;

    /// <summary>Kept for the binding; nothing to release.</summary>
    public void DllAUDestroyInstance()
    {
    }

    private PackageArchive? Archive() => _reader.GetArchive(_packagePath);

    private bool IsDamaged(string entry)
    {
        lock (_damaged)
        {
            return _damaged.Count > 0 && _damaged.Contains(entry);
        }
    }

    private bool TryEntry(string? path, bool isLua, out string entry)
    {
        entry = string.Empty;
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        entry = PackageLayout.AssetsFolder + (isLua ? _scriptFolder : string.Empty) + path;
        return Vorn.Engine.Package.PackagePath.IsSafeEntryName(entry);
    }
}
