/*
 * Checks that RegularFile reads regular files only, and reports FIFOs, folders, devices and
 * missing paths as absent instead of blocking or throwing. The remaining tests cover the size
 * bound, streams that cannot tell their length, and the decoding of text.
 */
using System.Text;
using Vorn.Engine.Files;
using Vorn.Engine.Tests.Package;
using Vorn.TestSupport;

namespace Vorn.Engine.Tests.Files;

public class RegularFileTests
{
    public static TheoryData<string> NotRegular => new() { "fifo", "folder", "/dev/zero", "/dev/null", "missing" };

    [Theory]
    [MemberData(nameof(NotRegular))]
    public async Task Anything_but_a_regular_file_reads_as_missing_without_blocking(string kind)
    {
        using var dir = new TempDir();
        // The "fifo" and "missing" kinds share a path that does not exist yet, and only the first
        // gets a FIFO made there below. The device kinds are already full paths and pass through.
        string path = kind switch
        {
            "fifo" => Path.Combine(dir.Path, "config.json"),
            "folder" => Directory.CreateDirectory(Path.Combine(dir.Path, "config.json")).FullName,
            "missing" => Path.Combine(dir.Path, "config.json"),
            _ => kind,
        };
        if (kind == "fifo")
        {
            Fifo.Make(path);
        }

        // A FIFO without a writer would block a plain read and /dev/zero never ends, so the kind
        // has to be checked before any content is read.
        var read = await Fifo.WithoutBlocking(path, () => (RegularFile.Exists(path), RegularFile.ReadAllBytes(path), RegularFile.ReadAllText(path)));

        Assert.Equal((false, null, null), read);
    }

    [Fact]
    public void Other_kinds_are_told_apart_from_regular_and_missing_files()
    {
        using var dir = new TempDir();
        string fifo = Path.Combine(dir.Path, "fifo");
        Fifo.Make(fifo);

        Assert.True(RegularFile.IsOtherKind(fifo));
        Assert.True(RegularFile.IsOtherKind(dir.Path));
        Assert.True(RegularFile.IsOtherKind("/dev/null"));
        Assert.False(RegularFile.IsOtherKind(dir.File("plain", [1])));
        // A missing path is not another kind, so false from IsOtherKind does not prove that a file
        // exists.
        Assert.False(RegularFile.IsOtherKind(Path.Combine(dir.Path, "missing")));
    }

    [Fact]
    public void Reads_stop_at_the_bound_and_take_what_is_there()
    {
        using var dir = new TempDir();
        string path = dir.File("data.bin", new byte[1000]);

        // The bound is inclusive: 1000 bytes pass at 1000, while 999 gives null, not a cut-off
        // array. An empty file gives an empty array, which keeps it distinct from null.
        Assert.Equal(1000, RegularFile.ReadAllBytes(path, 1000)!.Length);
        Assert.Null(RegularFile.ReadAllBytes(path, 999));
        Assert.Empty(RegularFile.ReadAllBytes(dir.File("empty", []))!);
    }

    [Fact]
    public void Streams_without_a_length_grow_with_what_they_give_up_to_the_bound()
    {
        // At 7000 bytes a read, this content takes 29 reads, so the buffer must grow while keeping
        // what it holds. The fixed seed makes each run use the same bytes.
        var bytes = new byte[200_000];
        new Random(3).NextBytes(bytes);

        Assert.Equal(bytes, RegularFile.ReadBounded(new UnseekableStream(bytes), bytes.Length));
        Assert.Null(RegularFile.ReadBounded(new UnseekableStream(bytes), bytes.Length - 1));
    }

    [Fact]
    public void Text_is_utf8_and_a_byte_order_mark_is_dropped()
    {
        using var dir = new TempDir();
        string plain = dir.File("plain.txt", Encoding.UTF8.GetBytes("grüß"));
        string marked = dir.File("marked.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("grüß")]);

        Assert.Equal("grüß", RegularFile.ReadAllText(plain));
        Assert.Equal("grüß", RegularFile.ReadAllText(marked));
    }

    /// <summary>
    /// Hides its length so that ReadBounded cannot size a buffer up front; asking for Length anyway
    /// throws and fails the test.
    /// </summary>
    private sealed class UnseekableStream(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;

        public override long Length => throw new NotSupportedException();

        // small reads, as a pipe or an inflater gives them
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 7000));
    }
}
