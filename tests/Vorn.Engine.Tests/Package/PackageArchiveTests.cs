/*
 * Checks PackageArchive on zips from two sources: ZipArchive for what a normal writer produces,
 * and CraftedZip for forms that it would not write on request. Zips are built in memory and handed
 * over as a stream, which the archive then owns. Open gives null for an archive it refuses, so the
 * tests that expect success use the null-forgiving operator.
 */
using System.IO.Compression;
using System.Text;
using Vorn.Engine.Package;
using Vorn.TestSupport;

namespace Vorn.Engine.Tests.Package;

/// <summary>The archive's own reading of the directory: the forms a zip writer produces, and the ones it refuses.</summary>
public class PackageArchiveTests
{
    public static TheoryData<string, CompressionLevel> Levels => new()
    {
        { "stored", CompressionLevel.NoCompression },
        { "deflated", CompressionLevel.Optimal },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Reads_what_the_zip_writer_wrote_with_folders_a_comment_and_names_beyond_ascii(string label, CompressionLevel level)
    {
        // Only the first 1,000 bytes are random and the rest stay zero, so deflate shrinks the
        // data greatly. The fixed seed keeps the content the same on each run.
        byte[] big = new byte[300_000];
        new Random(5).NextBytes(big.AsSpan(0, 1000));
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The comment comes after the zip's end record, so the reader cannot expect that
            // record in the last 22 bytes and has to search back for it.
            zip.Comment = new string('c', 300);
            // A folder entry holds no file: it is missing from the expected names, and GetSize
            // answers -1 for it.
            zip.CreateEntry("assets/");
            Write(zip, "assets/恐竜.txt", Encoding.UTF8.GetBytes("rawr"), level);
            Write(zip, "assets/big.bin", big, level);
            Write(zip, "empty", [], level);
        }

        // The bytes may only be taken after the writer's block has closed, because ZipArchive
        // writes the directory when it is disposed.
        using var archive = PackageArchive.Open(new MemoryStream(memory.ToArray()), label)!;
        Assert.Equal(["assets/恐竜.txt", "assets/big.bin", "empty"], archive.EntryNames);
        Assert.Equal("rawr", Encoding.UTF8.GetString(archive.ReadAllBytes("assets/恐竜.txt")!));
        Assert.Equal(big, archive.ReadAllBytes("assets/big.bin"));
        Assert.Empty(archive.ReadAllBytes("empty")!);
        Assert.Equal(-1, archive.GetSize("assets/"));
        Assert.False(archive.Contains("assets/missing"));
    }

    [Fact]
    public void Reads_the_wide_directory_of_an_archive_past_65535_entries()
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The plain end record counts entries in 16 bits, so 70,000 of them make the writer
            // add the zip64 records that hold the true count.
            for (int i = 0; i < 70_000; i++)
            {
                Write(zip, "e" + i, [(byte)i], CompressionLevel.NoCompression);
            }
        }

        using var archive = PackageArchive.Open(new MemoryStream(memory.ToArray()), "wide")!;
        Assert.Equal(70_000, archive.Count);
        Assert.Equal(new byte[] { 69_999 % 256 }, archive.ReadAllBytes("e69999"));
    }

    [Fact]
    public void Truthful_zip64_sizes_read()
    {
        byte[] bytes = CraftedZip.Build(new CraftedZip.Entry("a", TestZip.Text("hello"), Zip64: true));
        using var archive = PackageArchive.Open(new MemoryStream(bytes), "zip64")!;
        Assert.Equal("hello", Encoding.UTF8.GetString(archive.ReadAllBytes("a")!));
    }

    /// <summary>
    /// The number is how many distinct entries come before the repeated one. It must be at least 2,
    /// so that "e1" is already there.
    /// </summary>
    public static TheoryData<string, int> SmallAndIndexed => new() { { "scanned", 3 }, { "indexed", 20 } };

    [Theory]
    [MemberData(nameof(SmallAndIndexed))]
    public void Two_entries_of_one_name_make_the_archive_unreadable(string label, int others)
    {
        var entries = new List<CraftedZip.Entry>();
        for (int i = 0; i < others; i++)
        {
            entries.Add(new("e" + i, TestZip.Text("x")));
        }

        entries.Add(new("e1", TestZip.Text("other")));
        Assert.Null(PackageArchive.Open(new MemoryStream(CraftedZip.Build([.. entries])), label));
    }

    [Fact]
    public void A_read_after_dispose_throws_and_the_stream_is_closed()
    {
        // The archive takes over the stream, so disposing the archive closes it too.
        var stream = new MemoryStream(TestZip.Build(("a", TestZip.Text("a"))));
        var archive = PackageArchive.Open(stream, "a")!;
        archive.Dispose();
        Assert.Throws<ObjectDisposedException>(() => archive.ReadAllBytes("a"));
        Assert.False(stream.CanRead);
    }

    private static void Write(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        using Stream s = zip.CreateEntry(name, level).Open();
        // The entry's stream closes as this method returns, which ZipArchive needs in create mode
        // before the next entry can be opened.
        s.Write(data);
    }
}
