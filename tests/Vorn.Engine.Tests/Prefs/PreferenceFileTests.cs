/*
 * Checks the codec that turns a dictionary of typed preference values into bytes and back, for two
 * file kinds with their own magic and rules. Fixture files pin what earlier writers produced,
 * round trips pin the current layout, and damaged copies must be refused with
 * InvalidDataException. In the damage tests Sample builds a small file, Damage alters it at fixed
 * offsets, and Reseal recomputes the checksum where the fault has to get past it. A change of
 * layout therefore means new offsets here as well. Write and Read are tested on real files in
 * temporary folders.
 */
using System.Buffers.Binary;
using System.Text;
using Vorn.Engine.Prefs;

namespace Vorn.Engine.Tests.Prefs;

public sealed class PreferenceFileTests
{
    // Written by the two writers before the codec was shared: the engine store's and the file store's first format.
    private const string EngineFixture = "engine-prefs-v1.bin";
    private const string FirstStreamFixture = "stream-prefs-v1.bin";

    /// <summary>
    /// Must mirror the contents of the binary fixture, so a value changed here needs a changed
    /// file. It has no none text, because Encode refuses one for this kind. The last entry has a
    /// key and a text outside ASCII, where the UTF-8 byte count differs from the character count.
    /// </summary>
    private static readonly Dictionary<string, PreferenceValue> s_engineFixtureValues = new(StringComparer.Ordinal)
    {
        ["__version__"] = PreferenceValue.FromText("1.2.0"),
        ["__save_high_frame_rate__"] = PreferenceValue.FromInt(60),
        ["Pelor.Sound.Mute"] = PreferenceValue.FromInt(-1),
        ["Pelor.Music.Volume"] = PreferenceValue.FromFloat(0.75f),
        ["Tolk.Lang"] = PreferenceValue.FromText("zh_tw"),
        ["__currarch__"] = PreferenceValue.FromText(""),
        ["恐龍"] = PreferenceValue.FromText("🦖 \u0627\u0644\u062f"),
    };

    /// <summary>
    /// Also holds a null text, which the engine store cannot write. "none" and "empty" must come
    /// back as two different values, so a reader that turned null into an empty text would fail.
    /// </summary>
    private static readonly Dictionary<string, PreferenceValue> s_firstStreamFixtureValues = new(StringComparer.Ordinal)
    {
        ["__version__"] = PreferenceValue.FromText("1.2.0"),
        ["__lazy_web_download__ui/atlas.bytes"] = PreferenceValue.FromText(
            """{"path":"ui/atlas.bytes","md5":"0cc175b9c0f1b6a831c399e269772661","type":2,"res":"ui/atlas.bytes","size":1024,"version":"1.2.0"}"""),
        ["count"] = PreferenceValue.FromInt(int.MinValue),
        ["ratio"] = PreferenceValue.FromFloat(-1.5e-30f),
        ["none"] = PreferenceValue.FromText(null),
        ["empty"] = PreferenceValue.FromText(""),
        ["恐龍"] = PreferenceValue.FromText("🦖 \u0627\u0644\u062f"),
    };

    public static TheoryData<string, string> Fixtures => new()
    {
        { EngineFixture, nameof(PreferenceFileKind.EngineStore) },
        { FirstStreamFixture, nameof(PreferenceFileKind.StreamPrefs) },
    };

    /// <summary>
    /// Theory rows carry the kind as a property name, a plain string, and Kind turns it back into
    /// the object.
    /// </summary>
    public static TheoryData<string> Kinds => [nameof(PreferenceFileKind.EngineStore), nameof(PreferenceFileKind.StreamPrefs)];

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void The_files_of_both_earlier_writers_are_read_whole(string fixture, string kindName)
    {
        Dictionary<string, PreferenceValue> expected = fixture == EngineFixture ? s_engineFixtureValues : s_firstStreamFixtureValues;

        Dictionary<string, PreferenceValue> read = PreferenceFile.Decode(ReadFixture(fixture), Kind(kindName));

        Assert.Equal(expected.Count, read.Count);
        // Both sides are sorted by ordinal key because a dictionary promises no enumeration order.
        // The order of entries in the file is not checked here.
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), read.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    /// <summary>
    /// Decoding and encoding again must give the same bytes, so besides the values, the header, the
    /// entry order and the checksum have to come out as the earlier writer left them.
    /// </summary>
    [Fact]
    public void The_engine_store_writes_its_files_byte_for_byte_as_before()
    {
        byte[] earlier = ReadFixture(EngineFixture);

        byte[] now = PreferenceFile.Encode(PreferenceFile.Decode(earlier, PreferenceFileKind.EngineStore), PreferenceFileKind.EngineStore);

        Assert.Equal(earlier, now);
    }

    [Fact]
    public void A_written_file_is_the_player_s_alone_even_over_a_readable_one_and_a_leftover_temporary_file()
    {
        // Unix file modes cannot be set on Windows, so there the test ends at once and passes.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string folder = Directory.CreateTempSubdirectory("vorn-prefs-mode-").FullName;
        try
        {
            string path = Path.Combine(folder, "prefs.dat");
            // The target and the temporary file both exist beforehand with mode 0644. A Write that
            // kept the mode of either one would fail the final check, which wants 0600.
            File.WriteAllBytes(path, []);
            File.WriteAllBytes(PreferenceFile.TempPathOf(path), []);
            const UnixFileMode readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
            File.SetUnixFileMode(path, readable);
            File.SetUnixFileMode(PreferenceFile.TempPathOf(path), readable);

            PreferenceFile.Write(path, new Dictionary<string, PreferenceValue> { ["__sdk_login_info__"] = PreferenceValue.FromText("{\"token\":\"t\"}") },
                PreferenceFileKind.EngineStore);

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Decode accepts the first format under the stream kind, but Encode writes the current layout,
    /// so loading and saving converts such a file. The magic shows the new layout, and the second
    /// decode shows that no value was lost on the way.
    /// </summary>
    [Fact]
    public void A_file_of_the_first_stream_format_is_written_again_under_its_own_magic()
    {
        Dictionary<string, PreferenceValue> read = PreferenceFile.Decode(ReadFixture(FirstStreamFixture), PreferenceFileKind.StreamPrefs);

        byte[] again = PreferenceFile.Encode(read, PreferenceFileKind.StreamPrefs);

        Assert.Equal("VSPF"u8.ToArray(), again[..4]);
        Assert.Equal(read, PreferenceFile.Decode(again, PreferenceFileKind.StreamPrefs));
    }

    /// <summary>
    /// The values are ones a codec could easily merge or alter: -0 and 0 as floats, a NaN with
    /// payload bits, the smallest subnormal, an empty key, and zero as an int, as a float and as
    /// the text "0".
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_value_kind_round_trips_with_its_kind_and_bits(string kindName)
    {
        PreferenceFileKind kind = Kind(kindName);
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal)
        {
            ["int.min"] = PreferenceValue.FromInt(int.MinValue),
            ["int.max"] = PreferenceValue.FromInt(int.MaxValue),
            ["int.zero"] = PreferenceValue.FromInt(0),
            ["float.nan"] = PreferenceValue.FromFloat(BitConverter.Int32BitsToSingle(0x7FC00001)),
            ["float.negative-zero"] = PreferenceValue.FromFloat(-0f),
            ["float.infinity"] = PreferenceValue.FromFloat(float.NegativeInfinity),
            ["float.subnormal"] = PreferenceValue.FromFloat(float.Epsilon),
            ["float.zero"] = PreferenceValue.FromFloat(0f),
            ["text"] = PreferenceValue.FromText("text ü 😀 \u0627\u0644\u062f"),
            ["text.empty"] = PreferenceValue.FromText(""),
            ["text.zero"] = PreferenceValue.FromText("0"),
            [""] = PreferenceValue.FromText("empty key"),
        };
        // For a kind without none texts Encode would throw, and the round trip would not get
        // started.
        if (kind.AllowsNoneText)
        {
            values["text.none"] = PreferenceValue.FromText(null);
        }

        byte[] bytes = PreferenceFile.Encode(values, kind);
        Dictionary<string, PreferenceValue> read = PreferenceFile.Decode(bytes, kind);

        Assert.Equal(BitConverter.GetBytes(kind.Magic), bytes[..4]);
        Assert.Equal(values.Count, read.Count);
        foreach ((string key, PreferenceValue value) in values)
        {
            Assert.Equal(value, read[key]);
        }

        // Two NaNs can count as equal although their bits differ, so the raw bits are compared.
        // 0x7FC00001 has its lowest payload bit set, and a codec that wrote a standard NaN instead
        // would lose it.
        Assert.Equal(0x7FC00001, BitConverter.SingleToInt32Bits(read["float.nan"].Float));
        Assert.Equal(PreferenceKind.Text, read["text.zero"].Kind);
        Assert.Equal(PreferenceKind.Float, read["float.zero"].Kind);
    }

    /// <summary>
    /// Without this refusal the store could write a file that it rejects on the next load: Decode
    /// reports value kind 4 as bad for this kind.
    /// </summary>
    [Fact]
    public void The_engine_store_refuses_to_write_a_text_that_is_none()
    {
        var values = new Dictionary<string, PreferenceValue> { ["k"] = PreferenceValue.FromText(null) };

        Assert.Throws<ArgumentException>(() => PreferenceFile.Encode(values, PreferenceFileKind.EngineStore));
    }

    /// <summary>
    /// The reasons show the order of the checks. Magic and version are refused even though the
    /// checksum no longer fits, while faults in the count, kind, key or UTF-8 of a current file are
    /// reached only after resealing. The first stream format has no checksum, so its entry checks
    /// meet the damage directly. When a check is added or moved, a row may fail with another reason
    /// although the file is still refused.
    /// </summary>
    public static TheoryData<string, string, string, string> Damages => new()
    {
        // file, kind read as, damage, what the refusal says
        { "engine", nameof(PreferenceFileKind.EngineStore), "empty", "truncated" },
        { "engine", nameof(PreferenceFileKind.EngineStore), "foreign magic", "not a preference file of the engine store" },
        { "engine", nameof(PreferenceFileKind.EngineStore), "other kind", "not a preference file of the engine store" },
        { "engine", nameof(PreferenceFileKind.EngineStore), "version", "unknown preference file version 9" },
        { "engine", nameof(PreferenceFileKind.EngineStore), "flipped value byte", "checksum mismatch" },
        { "engine", nameof(PreferenceFileKind.EngineStore), "flipped checksum", "checksum mismatch" },
        { "engine", nameof(PreferenceFileKind.EngineStore), "appended byte", "checksum mismatch" },
        { "engine", nameof(PreferenceFileKind.EngineStore), "sealed huge count", "bad preference entry count" },
        { "engine", nameof(PreferenceFileKind.EngineStore), "sealed none text", "bad preference value kind 4" },
        { "engine", nameof(PreferenceFileKind.EngineStore), "sealed repeated key", "repeated preference key \"a\"" },
        { "engine", nameof(PreferenceFileKind.EngineStore), "sealed bad utf-8", "not UTF-8" },
        { "engine", nameof(PreferenceFileKind.EngineStore), "sealed bad kind", "bad preference value kind 9" },
        { "stream", nameof(PreferenceFileKind.StreamPrefs), "empty", "truncated" },
        { "stream", nameof(PreferenceFileKind.StreamPrefs), "foreign magic", "not a preference file of the file store" },
        { "stream", nameof(PreferenceFileKind.StreamPrefs), "other kind", "bad preference entry count" },
        { "stream", nameof(PreferenceFileKind.StreamPrefs), "version", "unknown preference file version 9" },
        { "stream", nameof(PreferenceFileKind.StreamPrefs), "flipped value byte", "checksum mismatch" },
        { "stream", nameof(PreferenceFileKind.StreamPrefs), "flipped checksum", "checksum mismatch" },
        { "stream", nameof(PreferenceFileKind.StreamPrefs), "appended byte", "checksum mismatch" },
        { "stream", nameof(PreferenceFileKind.StreamPrefs), "sealed huge count", "bad preference entry count" },
        { "stream", nameof(PreferenceFileKind.StreamPrefs), "sealed repeated key", "repeated preference key \"a\"" },
        { "stream", nameof(PreferenceFileKind.StreamPrefs), "sealed bad utf-8", "not UTF-8" },
        { "stream", nameof(PreferenceFileKind.StreamPrefs), "sealed bad kind", "bad preference value kind 9" },
        { "first stream", nameof(PreferenceFileKind.StreamPrefs), "version", "unknown preference file format 9" },
        { "first stream", nameof(PreferenceFileKind.StreamPrefs), "appended byte", "trailing bytes" },
        { "first stream", nameof(PreferenceFileKind.StreamPrefs), "huge count", "bad preference entry count" },
        { "first stream", nameof(PreferenceFileKind.StreamPrefs), "negative count", "bad preference entry count" },
        { "first stream", nameof(PreferenceFileKind.StreamPrefs), "huge key length", "bad preference text length" },
        { "first stream", nameof(PreferenceFileKind.StreamPrefs), "bad kind", "bad preference value kind 9" },
        { "first stream", nameof(PreferenceFileKind.EngineStore), "none", "unknown preference file version" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_refused_whole(string file, string kindName, string damage, string reason)
    {
        PreferenceFileKind kind = Kind(kindName);
        byte[] bytes = Damage(Sample(file), file, damage);

        // Assert.Throws wants exactly this type, so an index or end-of-stream error leaking out of
        // the decoder fails the test.
        var e = Assert.Throws<InvalidDataException>(() => PreferenceFile.Decode(bytes, kind));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Cuts the sample to each shorter length, from 0 to one byte less than the whole. The first
    /// stream format has no checksum, so there the count must expose the loss: after 22 of its 32
    /// bytes one entry is intact, but the header still promises 2.
    /// </summary>
    [Theory]
    [InlineData("engine")]
    [InlineData("stream")]
    [InlineData("first stream")]
    public void Every_truncation_is_refused(string file)
    {
        PreferenceFileKind kind = file == "engine" ? PreferenceFileKind.EngineStore : PreferenceFileKind.StreamPrefs;
        byte[] bytes = Sample(file);
        // The uncut file has to decode first, otherwise a sample that was broken from the start
        // would pass the loop for the wrong reason.
        Assert.NotEmpty(PreferenceFile.Decode(bytes, kind));

        for (int length = 0; length < bytes.Length; length++)
        {
            Assert.Throws<InvalidDataException>(() => PreferenceFile.Decode(bytes.AsSpan(0, length), kind));
        }
    }

    [Fact]
    public void Read_gives_none_for_a_missing_file_and_refuses_an_oversized_one_before_reading_it()
    {
        string folder = Directory.CreateTempSubdirectory("vorn-pfile-").FullName;
        try
        {
            string path = Path.Combine(folder, "prefs.bin");
            // The folder exists but the file does not. Null keeps this case apart from a file that
            // holds no entries, and it is not an error.
            Assert.Null(PreferenceFile.Read(path, PreferenceFileKind.EngineStore));

            using (var stream = new FileStream(path, FileMode.Create))
            {
                // SetLength gives the file its size without writing content. One byte over the
                // limit is the smallest size that must be refused.
                stream.SetLength(PreferenceFileKind.EngineStore.MaxFileBytes + 1);
            }

            var e = Assert.Throws<InvalidDataException>(() => PreferenceFile.Read(path, PreferenceFileKind.EngineStore));
            Assert.Contains("larger than", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Any name other than EngineStore gives StreamPrefs, so a third kind would need a branch of
    /// its own here.
    /// </summary>
    private static PreferenceFileKind Kind(string name) =>
        name == nameof(PreferenceFileKind.EngineStore) ? PreferenceFileKind.EngineStore : PreferenceFileKind.StreamPrefs;

    /// <summary>
    /// Looks beside the test assembly, so the build has to copy the fixtures to Prefs/Data in the
    /// output folder.
    /// </summary>
    private static byte[] ReadFixture(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Prefs", "Data", name));

    /// <summary>A small file: kind 3 "ab" = "cd", then kind 1 "n" = 5.</summary>
    private static byte[] Sample(string file)
    {
        // The first format is spelled out by hand because Encode writes the current layout. Its
        // header has 9 bytes: magic, one format byte and a 4-byte count. In an entry the key comes
        // before the kind, so here the key length is at 9, "ab" at 13, the kind at 15, the value
        // length at 16 and "cd" at 20.
        if (file == "first stream")
        {
            return
            [
                .. "VPRF"u8, 1, 2, 0, 0, 0,
                2, 0, 0, 0, .. "ab"u8, 3, 2, 0, 0, 0, .. "cd"u8,
                1, 0, 0, 0, .. "n"u8, 1, 5, 0, 0, 0,
            ];
        }

        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal)
        {
            ["ab"] = PreferenceValue.FromText("cd"),
            ["n"] = PreferenceValue.FromInt(5),
        };
        // In the current layout the kind comes first. The result has 12 bytes of header, 13 for
        // "ab", 10 for "n" and 8 of checksum, 43 in all.
        return PreferenceFile.Encode(values, file == "engine" ? PreferenceFileKind.EngineStore : PreferenceFileKind.StreamPrefs);
    }

    /// <summary>
    /// May change the given array in place, so the caller must pass a fresh one, as Sample returns.
    /// The sealed cases repair the checksum afterwards; the others leave it stale or apply to the
    /// first stream format, which has none.
    /// </summary>
    private static byte[] Damage(byte[] bytes, string file, string damage)
    {
        // offsets in the current layout: header 12, first entry kind at 12, its key length at 13, key at 17
        switch (damage)
        {
            // Used to read an intact first stream file as an engine store file. The magic is the
            // same, but the format byte 1 and the count's low byte 2 are then read together as
            // version 513 (0x0201), which is unknown.
            case "none":
                return bytes;
            case "empty":
                return [];
            case "foreign magic":
                bytes[0] = (byte)'X';
                return bytes;
            case "other kind":
                // For the stream file this selects the reader of the first format, which takes the
                // count from offset 5. The real count starts at 8, so its low byte 2 becomes the
                // top byte of a number of at least 33,554,432, and the count is refused.
                Encoding.ASCII.GetBytes(file == "engine" ? "VSPF" : "VPRF").CopyTo(bytes, 0);
                return bytes;
            case "version":
                bytes[4] = 9;
                return bytes;
            case "flipped value byte":
                // Index 33 of 43: the third byte of the int 5, which lies at 31 to 34 just before
                // the checksum.
                bytes[^10] ^= 0x40;
                return bytes;
            case "flipped checksum":
                bytes[^1] ^= 0x01;
                return bytes;
            case "appended byte":
                // In a current file the last 8 bytes now begin one place later, so the checksum no
                // longer fits. In the first stream format the entries end before the extra byte,
                // which is reported as trailing.
                return [.. bytes, 0];
            case "sealed huge count":
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), uint.MaxValue);
                return Reseal(bytes);
            case "sealed none text":
                bytes[12] = 4;
                // Bytes 19 to 24 hold the length and the text of "cd". Without them the entry ends
                // after its key and the next one, formerly at 25, follows directly, so only the
                // kind is left to object to.
                return Reseal([.. bytes.AsSpan(0, 19), .. bytes.AsSpan(25)]);
            case "sealed repeated key":
                // "a" = 1, "b" = 2, then the second key (at 12 + 10 + 5) renamed to "a"
                bytes = PreferenceFile.Encode(
                    new Dictionary<string, PreferenceValue> { ["a"] = PreferenceValue.FromInt(1), ["b"] = PreferenceValue.FromInt(2) },
                    file == "engine" ? PreferenceFileKind.EngineStore : PreferenceFileKind.StreamPrefs);
                bytes[27] = (byte)'a';
                return Reseal(bytes);
            case "sealed bad utf-8":
                // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it, so the key
                // "ab" becomes invalid while its length stays right.
                bytes[17] = 0xC3;
                bytes[18] = 0x28;
                return Reseal(bytes);
            case "sealed bad kind":
                bytes[12] = 9;
                return Reseal(bytes);
            case "huge count":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), int.MaxValue);
                return bytes;
            case "negative count":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), -1);
                return bytes;
            case "huge key length":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(9), 0x7FFFFFFF);
                return bytes;
            case "bad kind":
                bytes[15] = 9;
                return bytes;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>A fresh checksum, so the damage reaches the entry checks behind it.</summary>
    private static byte[] Reseal(byte[] bytes)
    {
        // The checksum fills the last 8 bytes in little-endian order and covers what stands before
        // them, bytes 0 to 34 of the 43-byte sample. The array must therefore have its final
        // length before this call.
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8), PreferenceFile.Checksum(bytes.AsSpan(0, bytes.Length - 8)));
        return bytes;
    }
}
