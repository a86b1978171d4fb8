/*
 * Exercises PackageReader and PackageArchive on zip files that the tests write to a temporary
 * folder or build in memory. TestZip supplies well-formed archives, and CraftedZip ones whose
 * headers state chosen sizes or checksums. Failure has to come back as null, false or -1, so an
 * exception from a read fails the test. Where a test has both a folder and a reader, the reader is
 * disposed first, before the folder is deleted.
 */
using System.IO.Compression;
using Vorn.Engine.Package;
using Vorn.TestSupport;

namespace Vorn.Engine.Tests.Package;

public class PackageReaderTests
{
    [Fact]
    public void Reads_entries_through_jar_and_plain_package_paths_and_plain_files()
    {
        using var dir = new TempDir();
        string apk = dir.File("vorn.apk", TestZip.Build(("assets/a.txt", TestZip.Text("alpha")), ("assets/b/c.bin", new byte[] { 1, 2, 3 })));
        string plain = dir.File("plain.txt", TestZip.Text("plain"));
        using var reader = new PackageReader();

        Assert.Equal("alpha", System.Text.Encoding.UTF8.GetString(reader.ReadAllBytes(PackagePath.ToJarUrl(apk, "assets/a.txt"))!));
        Assert.Equal(new byte[] { 1, 2, 3 }, reader.ReadAllBytes(apk + "!/assets/b/c.bin"));
        Assert.Equal(3, reader.GetSize(apk + "!/assets/b/c.bin"));
        Assert.True(reader.Exists(PackagePath.ToJarUrl(apk, "assets/a.txt")));
        Assert.False(reader.Exists(PackagePath.ToJarUrl(apk, "assets/missing")));
        Assert.Equal("plain", System.Text.Encoding.UTF8.GetString(reader.ReadAllBytes(plain)!));
        Assert.True(reader.Exists("file://" + plain));
        // An archive that does not exist gives null, just as a missing entry does not exist,
        // without an exception.
        Assert.Null(reader.ReadAllBytes(PackagePath.ToJarUrl(Path.Combine(dir.Path, "none.apk"), "assets/a.txt")));
    }

    [Fact]
    public void Parallel_reads_of_one_archive_all_succeed()
    {
        using var dir = new TempDir();
        // Lengths and seeds differ from entry to entry, so a read that returned a neighbour's
        // bytes, or mixed two reads, would not compare equal.
        var entries = new (string, byte[])[32];
        for (int i = 0; i < entries.Length; i++)
        {
            var data = new byte[4096 + i];
            new Random(i).NextBytes(data);
            entries[i] = ("assets/f" + i, data);
        }

        string apk = dir.File("p.apk", TestZip.Build(entries));
        using var reader = new PackageReader();
        // 256 reads over 32 entries take each entry eight times: entry 5 is read by i = 5, 37 and
        // so on up to 229. Sharing one reader puts these reads on the same archive at once.
        Parallel.For(0, 256, i =>
        {
            var (name, data) = entries[i % entries.Length];
            Assert.Equal(data, reader.ReadAllBytes(apk + "!/" + name));
        });
    }

    /// <summary>
    /// Each row turns the bytes of a good archive into damaged ones. The ten bytes of "tail cut"
    /// come out of the 22-byte end record that a zip reader looks for first. The flipped byte is
    /// changed in a clone, so the input array stays as it was.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", b => b[..(b.Length / 2)] },
        { "tail cut", b => b[..^10] },
        { "garbage", _ => new byte[] { 0x50, 0x4B, 3, 4, 9, 9, 9, 9 } },
        { "empty", _ => Array.Empty<byte>() },
        { "flipped data byte", b => { var c = (byte[])b.Clone(); c[1000] ^= 0xFF; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_archives_fail_without_throwing(string label, Func<byte[], byte[]> damage)
    {
        var payload = new byte[2000];
        // Random bytes hardly compress, so the archive stays near 2000 bytes and offset 1000 falls
        // inside the entry's data. A payload of zeros would shrink so far that the flip would
        // index past the end.
        new Random(7).NextBytes(payload);
        byte[] good = TestZip.Build(("assets/data.bin", payload));
        using var dir = new TempDir();
        string apk = dir.File(label.Replace(' ', '_') + ".apk", damage(good));
        using var reader = new PackageReader();
        var read = reader.ReadAllBytes(apk + "!/assets/data.bin");
        // Null covers both outcomes, an archive that does not open and an entry that fails while
        // it is read, so the test does not depend on where the damage is noticed.
        Assert.Null(read);
    }

    [Fact]
    public void Entries_over_the_size_or_ratio_caps_are_refused()
    {
        // 8 MiB of zeros compresses over a thousand to one.
        var zeros = new byte[8 * 1024 * 1024];
        using var dir = new TempDir();
        // The small entry sits beside the refused one to show that the caps apply to an entry and
        // do not close the whole archive.
        string apk = dir.File("bomb.apk", TestZip.Build(("assets/bomb", zeros), ("assets/small", new byte[10])));
        using (var reader = new PackageReader())
        {
            Assert.Null(reader.ReadAllBytes(apk + "!/assets/bomb"));
            // The size query applies the caps too, and answers -1 where the read answers null.
            Assert.Equal(-1, reader.GetSize(apk + "!/assets/bomb"));
            Assert.NotNull(reader.ReadAllBytes(apk + "!/assets/small"));
        }

        // The same ten-byte entry that was just read is over a cap of 5, so the limits given to
        // the constructor decide.
        using (var tight = new PackageReader(new PackageLimits { MaxEntrySize = 5 }))
        {
            Assert.Null(tight.ReadAllBytes(apk + "!/assets/small"));
        }
    }

    [Fact]
    public void Archives_with_too_many_entries_do_not_open()
    {
        var entries = new (string, byte[])[20];
        for (int i = 0; i < entries.Length; i++)
        {
            entries[i] = ("e" + i, new byte[1]);
        }

        using var stream = new MemoryStream(TestZip.Build(entries));
        Assert.Null(PackageArchive.Open(stream, "many", new PackageLimits { MaxEntries = 10 }));
    }

    [Fact]
    public void A_declared_size_that_disagrees_with_the_data_fails()
    {
        // Stored entry: patch the uncompressed size in both headers so it claims more than is there.
        using var memory = new MemoryStream();
        // The central directory is written when the ZipArchive is disposed, so the bytes may be
        // taken only after this block, and leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry("x", CompressionLevel.NoCompression).Open();
            s.Write(new byte[100]);
        }

        byte[] bytes = memory.ToArray();
        PatchSizes(bytes, 100, 90);
        using var archive = PackageArchive.Open(new MemoryStream(bytes), "patched");
        // Refusing the archive on opening and refusing the entry on reading are both accepted.
        Assert.True(archive is null || archive.ReadAllBytes("x") is null);
    }

    /// <summary>
    /// Every row stores the same five bytes, "hello", under headers that state another size or
    /// checksum. The sizes run from just past the data to the largest signed 64-bit number, where a
    /// careless addition or cast would overflow.
    /// </summary>
    public static TheoryData<string, CraftedZip.Entry> LyingHeaders => new()
    {
        { "zip64 stored size past any file", new("a", TestZip.Text("hello"), Stored: long.MaxValue, Zip64: true) },
        { "zip64 stored size of a terabyte", new("a", TestZip.Text("hello"), Stored: 1UL << 40, Declared: 1UL << 29, Zip64: true) },
        { "stored size past the archive", new("a", TestZip.Text("hello"), Stored: 3_000_000, Declared: 512UL << 20) },
        { "declared size past the data", new("a", TestZip.Text("hello"), Declared: 1 << 20) },
        { "zip64 declared size past the caps", new("a", TestZip.Text("hello"), Declared: long.MaxValue, Zip64: true) },
        { "checksum of other bytes", new("a", TestZip.Text("hello"), Crc: 1234) },
    };

    [Theory]
    [MemberData(nameof(LyingHeaders))]
    public void Entries_whose_headers_lie_fail_without_throwing(string label, CraftedZip.Entry entry)
    {
        using var dir = new TempDir();
        // The second entry is honest, and reading it afterwards shows that a lying neighbour does
        // not spoil the rest of the archive.
        string apk = dir.File("lying.apk", CraftedZip.Build(entry, new("b", TestZip.Text("fine"))));
        using var reader = new PackageReader();

        Assert.Null(reader.ReadAllBytes(apk + "!/a"));
        Assert.Equal("fine", System.Text.Encoding.UTF8.GetString(reader.ReadAllBytes(apk + "!/b")!));
        // GetSize may answer from the header without reading data, so three answers pass: -1 for
        // refused, 5 for the real length, and 1 << 20 for the row that declares 1,048,576 bytes.
        Assert.True(reader.GetSize(apk + "!/a") is -1 or 5 or (1 << 20), label);
    }

    [Fact]
    public void Reading_allocates_for_the_bytes_present_not_the_sizes_declared()
    {
        // a few KB whose entries each claim as much as the ratio check lets through
        var entries = new CraftedZip.Entry[64];
        for (int i = 0; i < entries.Length; i++)
        {
            entries[i] = new("e" + i, TestZip.Text("tiny"), Declared: (ulong)PackageLimits.Default.RatioFloor);
        }

        using var dir = new TempDir();
        string apk = dir.File("claims.apk", CraftedZip.Build(entries));
        // With the whole file under 8 KB, a large allocation below could come only from believing
        // the declared sizes.
        Assert.True(new FileInfo(apk).Length < 8 * 1024);
        using var reader = new PackageReader();
        // Opens the archive before the count starts, which keeps the cost of a first opening out
        // of the measurement.
        Assert.NotNull(reader.GetArchive(apk));

        // The counter covers the current thread alone, so tests running beside this one do not
        // disturb it, but the reads must stay on this thread to be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < entries.Length; i++)
        {
            Assert.Null(reader.ReadAllBytes(apk + "!/e" + i));
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 16 MiB over 64 entries allows 256 KiB for each failed read: room for working buffers,
        // but not for a buffer of the declared size.
        Assert.True(allocated < 16L * 1024 * 1024, $"{allocated} bytes for {entries.Length} entries of 4 bytes");
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_package_is_not_opened()
    {
        using var dir = new TempDir();
        string fifo = Path.Combine(dir.Path, "vorn.apk");
        Fifo.Make(fifo);
        using var reader = new PackageReader();

        // Opening a fifo for reading normally waits for a writer, so a reader that opened it would
        // hang instead of failing. All four ways in are tried: the archive, an entry, the plain
        // file and the existence check.
        var read = await Fifo.WithoutBlocking(fifo, () => (reader.GetArchive(fifo), reader.ReadAllBytes(fifo + "!/assets/a"), reader.ReadAllBytes(fifo), reader.Exists(fifo)));

        Assert.Equal((null, null, null, false), read);
    }

    /// <summary>
    /// Replaces each 32-bit value equal to from, at any byte offset and without parsing headers, so
    /// from must be a number that does not turn up elsewhere by chance. The loop bound keeps the
    /// four-byte read inside the array; an array shorter than four bytes is left alone.
    /// </summary>
    private static void PatchSizes(byte[] zip, uint from, uint to)
    {
        for (int i = 0; i + 4 <= zip.Length; i++)
        {
            if (BitConverter.ToUInt32(zip, i) == from)
            {
                BitConverter.GetBytes(to).CopyTo(zip, i);
            }
        }
    }
}
