using System.Buffers.Binary;
using System.Text;
using Vorn.Engine.Files;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Prefs;

/// <summary>
/// The engine's typed key-value store (int, float, string), kept in one file.
/// </summary>
/// <remarks>
/// Thread: any; every member takes the store's lock.
/// <para>File format, all numbers little-endian:</para>
/// <code>
/// "VPRF"             4 bytes magic
/// version            u16 (1)
/// reserved           u16 (0)
/// count              u32 number of entries
/// entries, count times:
///   kind             u8  (1 int, 2 float, 3 string)
///   key length       u32, then the key in UTF-8
///   value            int: i32; float: IEEE-754 bits as u32; string: u32 length, then UTF-8
/// checksum           u64 FNV-1a over every byte before it
/// </code>
/// <see cref="Save"/> writes "name.tmp" beside the file, flushes it to disk and renames it over the file,
/// so a crash leaves either the old file or the new one. A file that fails any check gives one warning
/// and an empty store.
/// </remarks>
public sealed class PreferenceStore
{
    private const uint Magic = 0x46525056; // "VPRF" read as little-endian
    private const ushort FormatVersion = 1;
    private const int HeaderSize = 12;
    private const int ChecksumSize = 8;
    private const long MaxFileSize = 64L * 1024 * 1024;

    private readonly object _lock = new();
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly EngineLog _log;

    /// <summary>Opens the store kept in <paramref name="path"/> and reads it when it exists.</summary>
    public PreferenceStore(string path, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        _path = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>The file the store lives in.</summary>
    public string FilePath => _path;

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get { lock (_lock) return _values.Count; }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_lock) _values.Clear();
    }

    /// <summary>The integer under <paramref name="key"/>; the default when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>; the default when absent or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    /// <summary>The text under <paramref name="key"/>; the default when absent or of another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.FromString(value));
    }

    /// <summary>Writes the store to its file, replacing the old file atomically.</summary>
    /// <returns>False when the file could not be written (logged as an error); the old file is then unchanged.</returns>
    public bool Save()
    {
        lock (_lock)
        {
            byte[] bytes = Encode(_values);
            string temp = TempPath(_path);
            try
            {
                string? folder = Path.GetDirectoryName(_path);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, _path, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                _log.LogError($"Preferences file \"{_path}\" could not be saved: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Drops what is held and reads the file again.</summary>
    public void Reload()
    {
        lock (_lock)
        {
            _values.Clear();
            Load();
        }
    }

    /// <summary>Name of the temporary file a save writes before the rename.</summary>
    internal static string TempPath(string path) => path + ".tmp";

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) _values[key] = value;
    }

    private void Load()
    {
        // only a regular file is read: a FIFO in its place would block the open
        if (!File.Exists(_path))
            return;
        byte[]? bytes = RegularFile.ReadAllBytes(_path, MaxFileSize);
        if (bytes is null)
        {
            Warn("not a regular file, unreadable or larger than " + MaxFileSize + " bytes");
            return;
        }

        string? problem = Decode(bytes, _values);
        if (problem != null)
        {
            _values.Clear();
            Warn(problem);
        }
    }

    private void Warn(string reason) =>
        _log.LogWarning($"Preferences file \"{_path}\" is unreadable ({reason}); starting with empty preferences.");

    internal static byte[] Encode(Dictionary<string, PreferenceValue> values)
    {
        int size = HeaderSize + ChecksumSize;
        foreach (var (key, value) in values)
        {
            size += 1 + 4 + Encoding.UTF8.GetByteCount(key);
            size += value.Kind == PreferenceKind.String ? 4 + Encoding.UTF8.GetByteCount(value.String!) : 4;
        }

        var bytes = new byte[size];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)values.Count);
        int at = HeaderSize;
        foreach (var (key, value) in values)
        {
            span[at++] = (byte)value.Kind;
            at += WriteText(span[at..], key);
            switch (value.Kind)
            {
                case PreferenceKind.Int:
                    BinaryPrimitives.WriteInt32LittleEndian(span[at..], value.Int);
                    at += 4;
                    break;
                case PreferenceKind.Float:
                    BinaryPrimitives.WriteSingleLittleEndian(span[at..], value.Float);
                    at += 4;
                    break;
                default:
                    at += WriteText(span[at..], value.String!);
                    break;
            }
        }
        BinaryPrimitives.WriteUInt64LittleEndian(span[at..], Fnv1a(span[..at]));
        return bytes;
    }

    /// <summary>Reads a file image into <paramref name="into"/>; returns why it is unreadable, or null.</summary>
    internal static string? Decode(ReadOnlySpan<byte> bytes, Dictionary<string, PreferenceValue> into)
    {
        if (bytes.Length < HeaderSize + ChecksumSize)
            return "truncated";
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
            return "not a preferences file";
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != FormatVersion)
            return "unknown version " + version;
        var body = bytes[..^ChecksumSize];
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes[^ChecksumSize..]) != Fnv1a(body))
            return "checksum mismatch";

        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        int at = HeaderSize;
        for (uint i = 0; i < count; i++)
        {
            if (at >= body.Length)
                return "truncated";
            var kind = (PreferenceKind)body[at++];
            if (!TryReadText(body, ref at, out string? key))
                return "truncated";
            PreferenceValue value;
            switch (kind)
            {
                case PreferenceKind.Int when body.Length - at >= 4:
                    value = PreferenceValue.FromInt(BinaryPrimitives.ReadInt32LittleEndian(body[at..]));
                    at += 4;
                    break;
                case PreferenceKind.Float when body.Length - at >= 4:
                    value = PreferenceValue.FromFloat(BinaryPrimitives.ReadSingleLittleEndian(body[at..]));
                    at += 4;
                    break;
                case PreferenceKind.String:
                    if (!TryReadText(body, ref at, out string? text))
                        return "truncated";
                    value = PreferenceValue.FromString(text);
                    break;
                case PreferenceKind.Int or PreferenceKind.Float:
                    return "truncated";
                default:
                    return "unknown value kind " + (byte)kind;
            }
            into[key] = value;
        }
        return at == body.Length ? null : "trailing bytes";
    }

    private static int WriteText(Span<byte> span, string text)
    {
        int length = Encoding.UTF8.GetBytes(text, span[4..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)length);
        return 4 + length;
    }

    private static bool TryReadText(ReadOnlySpan<byte> body, ref int at, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        text = null;
        if (body.Length - at < 4)
            return false;
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(body[at..]);
        if (length > (uint)(body.Length - at - 4))
            return false;
        text = Encoding.UTF8.GetString(body.Slice(at + 4, (int)length));
        at += 4 + (int)length;
        return true;
    }

    private static ulong Fnv1a(ReadOnlySpan<byte> data)
    {
        ulong hash = 14695981039346656037UL;
        for (int i = 0; i < data.Length; i++)
        {
            hash ^= data[i];
            hash *= 1099511628211UL;
        }
        return hash;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
