using System.Buffers.Binary;
using System.Text;
using Vorn.Engine.Files;

namespace Vorn.Engine.Prefs;

/// <summary>
/// The codec of every preference file: the engine preference store's and the framework's file store's.
/// Each kind of file has its own magic (<see cref="PreferenceFileKind"/>); the layout is the same.
/// </summary>
/// <remarks>
/// Thread: any; keeps no state.
/// <para>Layout, all numbers little-endian:</para>
/// <code>
/// magic              4 bytes, the file kind's ("VPRF" engine store, "VSPF" file store)
/// version            u16 (1)
/// reserved           u16 (0)
/// count              u32 number of entries
/// entries, count times:
///   kind             u8  (1 int, 2 float, 3 text, 4 text that is none)
///   key              u32 length, then UTF-8
///   value            int: i32; float: IEEE-754 bits; text: u32 length, then UTF-8; none: nothing
/// checksum           u64 FNV-1a over every byte before it
/// </code>
/// <para>The file store's first files carry "VPRF", a format byte (1), an i32 count, and per entry the key
/// before the kind byte, with no checksum; they are still read.</para>
/// <para>Reading is strict: a wrong magic or version, a bad checksum, a count, length or kind out of bounds,
/// a repeated key, text that is not UTF-8, a short or overlong file all refuse the whole file.</para>
/// </remarks>
public static class PreferenceFile
{
    public const int MaxEntries = 1 << 20;
    public const int MaxTextBytes = 16 << 20;

    private const ushort FormatVersion = 1;
    private const byte FirstStreamFormat = 1;
    private const int HeaderSize = 12;
    private const int ChecksumSize = 8;
    private const byte NoneTextKind = 4;

    // a null text with an empty key: kind byte and key length
    private const int SmallestEntry = 5;

    private static readonly uint s_firstMagic = MagicOf("VPRF");
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file image of <paramref name="values"/>.</summary>
    /// <exception cref="ArgumentException">
    /// A text is none in a file kind that cannot hold it, or the image would be refused when read: too many
    /// entries, a key or text over <see cref="MaxTextBytes"/>, a file over the kind's <see cref="PreferenceFileKind.MaxFileBytes"/>.
    /// </exception>
    public static byte[] Encode(Dictionary<string, PreferenceValue> values, PreferenceFileKind kind)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(kind);
        if (values.Count > MaxEntries)
        {
            throw new ArgumentException($"the {kind.Name} holds at most {MaxEntries} entries", nameof(values));
        }

        // what reading would refuse is never written: the next start would drop every entry with it
        long size = HeaderSize + ChecksumSize;
        foreach (KeyValuePair<string, PreferenceValue> pair in values)
        {
            PreferenceValue value = pair.Value;
            size += 1 + 4 + TextBytes(pair.Key, pair.Key, kind);
            if (value.Kind != PreferenceKind.Text)
            {
                size += 4;
            }
            else if (value.Text is { } text)
            {
                size += 4 + TextBytes(text, pair.Key, kind);
            }
            else if (!kind.AllowsNoneText)
            {
                throw new ArgumentException($"the {kind.Name} cannot hold a text that is none (key \"{pair.Key}\")", nameof(values));
            }
        }

        if (size > kind.MaxFileBytes)
        {
            throw new ArgumentException($"the {kind.Name} holds files of at most {kind.MaxFileBytes} bytes, these entries take {size}", nameof(values));
        }

        var bytes = new byte[size];
        Span<byte> span = bytes;
        BinaryPrimitives.WriteUInt32LittleEndian(span, kind.Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)values.Count);
        int at = HeaderSize;
        foreach (KeyValuePair<string, PreferenceValue> pair in values)
        {
            PreferenceValue value = pair.Value;
            span[at++] = value.Kind == PreferenceKind.Text && value.Text is null ? NoneTextKind : (byte)value.Kind;
            at += WriteText(span[at..], pair.Key);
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
                    if (value.Text is { } text)
                    {
                        at += WriteText(span[at..], text);
                    }

                    break;
            }
        }

        BinaryPrimitives.WriteUInt64LittleEndian(span[at..], Checksum(span[..at]));
        return bytes;
    }

    private static int TextBytes(string text, string key, PreferenceFileKind kind)
    {
        int count = Encoding.UTF8.GetByteCount(text);
        return count <= MaxTextBytes ? count
            : throw new ArgumentException($"the {kind.Name} holds keys and texts of at most {MaxTextBytes} bytes (key \"{Shown(key)}\" takes {count})", nameof(text));
    }

    // a key too long to keep is too long to log whole
    private static string Shown(string key) => key.Length <= 64 ? key : key[..64] + "...";

    /// <summary>The entries of a file image of this kind, in either layout the kind reads.</summary>
    /// <exception cref="InvalidDataException">The image is damaged or of another kind; the message says why.</exception>
    public static Dictionary<string, PreferenceValue> Decode(ReadOnlySpan<byte> bytes, PreferenceFileKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        uint magic = bytes.Length >= 4 ? BinaryPrimitives.ReadUInt32LittleEndian(bytes) : 0;
        if (magic == kind.Magic)
        {
            return DecodeCurrent(bytes, kind);
        }

        if (magic == s_firstMagic && kind.ReadsOldStreamLayout)
        {
            return DecodeFirstStreamLayout(bytes, kind);
        }

        throw new InvalidDataException(bytes.Length < 4 ? "truncated preference file" : $"not a preference file of the {kind.Name}");
    }

    /// <summary>Reads the file at <paramref name="path"/>; none when there is no file.</summary>
    /// <exception cref="InvalidDataException">The file is too large, damaged or of another kind.</exception>
    /// <exception cref="IOException">The file could not be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static Dictionary<string, PreferenceValue>? Read(string path, PreferenceFileKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(kind);
        if (!File.Exists(path))
        {
            return null;
        }

        // a FIFO in its place would block the open, a device never end
        byte[] bytes = RegularFile.ReadAllBytes(path, kind.MaxFileBytes)
            ?? throw new InvalidDataException($"preference file is not a regular file, cannot be read or is larger than {kind.MaxFileBytes} bytes");
        return Decode(bytes, kind);
    }

    /// <summary>
    /// Writes the file: the image goes to <see cref="TempPathOf"/> beside it, is flushed to disk and renamed
    /// over the file, so a crash leaves either the old file or the new one; the player alone may read it. Makes the
    /// folder when missing.
    /// </summary>
    /// <param name="beforeReplace">Runs with the temporary file's path between the write and the rename.</param>
    /// <exception cref="IOException">The file could not be written; the old one is unchanged and no temporary file stays.</exception>
    public static void Write(string path, Dictionary<string, PreferenceValue> values, PreferenceFileKind kind, Action<string>? beforeReplace = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes = Encode(values, kind);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        AtomicFile.Write(full, bytes, beforeReplace, TempPathOf(full), PrivateMode);
    }

    /// <summary>The preference files' mode: the player's own (they hold what the game stores, login answers among it).</summary>
    public const UnixFileMode PrivateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The temporary file a write fills before the rename.</summary>
    public static string TempPathOf(string path) => path + ".tmp";

    internal static uint MagicOf(string fourLetters) => BinaryPrimitives.ReadUInt32LittleEndian(Encoding.ASCII.GetBytes(fourLetters));

    private static Dictionary<string, PreferenceValue> DecodeCurrent(ReadOnlySpan<byte> bytes, PreferenceFileKind kind)
    {
        if (bytes.Length < HeaderSize + ChecksumSize)
        {
            throw new InvalidDataException("truncated preference file");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != FormatVersion)
        {
            throw new InvalidDataException($"unknown preference file version {version}");
        }

        ReadOnlySpan<byte> body = bytes[..^ChecksumSize];
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes[^ChecksumSize..]) != Checksum(body))
        {
            throw new InvalidDataException("preference file checksum mismatch");
        }

        var reader = new Reader(body, HeaderSize, kind);
        int count = CheckedCount(BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]), reader.Remaining, kind);
        var values = new Dictionary<string, PreferenceValue>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            byte valueKind = reader.Byte();
            string key = reader.Text();
            Add(values, key, reader.Value(valueKind), kind);
        }

        reader.End();
        return values;
    }

    private static Dictionary<string, PreferenceValue> DecodeFirstStreamLayout(ReadOnlySpan<byte> bytes, PreferenceFileKind kind)
    {
        var reader = new Reader(bytes, 4, kind);
        byte format = reader.Byte();
        if (format != FirstStreamFormat)
        {
            throw new InvalidDataException($"unknown preference file format {format}");
        }

        int count = CheckedCount(unchecked((uint)reader.Int32()), reader.Remaining, kind);
        var values = new Dictionary<string, PreferenceValue>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = reader.Text();
            Add(values, key, reader.Value(reader.Byte()), kind);
        }

        reader.End();
        return values;
    }

    private static int CheckedCount(uint count, int remaining, PreferenceFileKind kind)
    {
        // every entry takes bytes, so a count the rest of the file cannot hold is damage, not a size to allocate
        if (count > MaxEntries || count > (uint)(remaining / SmallestEntry))
        {
            throw new InvalidDataException($"bad preference entry count {count}");
        }

        return (int)count;
    }

    private static void Add(Dictionary<string, PreferenceValue> values, string key, PreferenceValue value, PreferenceFileKind kind)
    {
        if (!values.TryAdd(key, value))
        {
            throw new InvalidDataException($"repeated preference key \"{key}\"");
        }
    }

    private static int WriteText(Span<byte> span, string text)
    {
        int length = Encoding.UTF8.GetBytes(text, span[4..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)length);
        return 4 + length;
    }

    /// <summary>FNV-1a over the bytes before the checksum.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong hash = 14695981039346656037UL;
        for (int i = 0; i < data.Length; i++)
        {
            hash ^= data[i];
            hash *= 1099511628211UL;
        }

        return hash;
    }

    /// <summary>Reads the fields of an entry list; every read past the end refuses the file.</summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private readonly bool _allowsNoneText;
        private int _at;

        public Reader(ReadOnlySpan<byte> data, int at, PreferenceFileKind kind)
        {
            _data = data;
            _at = at;
            _allowsNoneText = kind.AllowsNoneText;
        }

        public readonly int Remaining => _data.Length - _at;

        public byte Byte() => Take(1)[0];

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public string Text()
        {
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
            if (length > MaxTextBytes)
            {
                throw new InvalidDataException($"bad preference text length {length}");
            }

            try
            {
                return s_strictUtf8.GetString(Take((int)length));
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException("preference text that is not UTF-8");
            }
        }

        public PreferenceValue Value(byte kind) => kind switch
        {
            (byte)PreferenceKind.Int => PreferenceValue.FromInt(Int32()),
            (byte)PreferenceKind.Float => PreferenceValue.FromFloat(BitConverter.Int32BitsToSingle(Int32())),
            (byte)PreferenceKind.Text => PreferenceValue.FromText(Text()),
            NoneTextKind when _allowsNoneText => PreferenceValue.FromText(null),
            _ => throw new InvalidDataException($"bad preference value kind {kind}"),
        };

        public readonly void End()
        {
            if (_at != _data.Length)
            {
                throw new InvalidDataException("trailing bytes in preference file");
            }
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            if (_data.Length - _at < count)
            {
                throw new InvalidDataException("preference file ends early");
            }

            ReadOnlySpan<byte> part = _data.Slice(_at, count);
            _at += count;
            return part;
        }
    }
}
