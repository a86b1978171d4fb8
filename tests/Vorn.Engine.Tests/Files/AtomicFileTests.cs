/*
 * Checks that AtomicFile.Write leaves either the full new content or the untouched old file at the
 * target, with no temporary file beside it. Each test works in its own TempDir, and FIFOs placed
 * at the target or temporary name show that such an entry is replaced, not opened.
 */
using Vorn.Engine.Files;
using Vorn.Engine.Tests.Package;
using Vorn.TestSupport;

namespace Vorn.Engine.Tests.Files;

public class AtomicFileTests
{
    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_nothing_beside_it()
    {
        using var dir = new TempDir();
        // The old file is longer than the new content, so old bytes left behind the first three
        // would show.
        string path = dir.File("list.json", new byte[100]);

        AtomicFile.Write(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_write_that_fails_before_the_rename_leaves_the_old_file_and_no_temporary_one()
    {
        using var dir = new TempDir();
        string path = dir.File("list.json", [9]);

        // The callback throws before the rename, so the target must still hold its old byte.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, [1, 2, 3], _ => throw new IOException("power lost")));

        Assert.Equal([9], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_fifo_in_place_of_the_target_is_replaced_not_written_into()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "list.json");
        Fifo.Make(path);

        AtomicFile.Write(path, [4]);

        Assert.False(RegularFile.IsOtherKind(path));
        Assert.Equal([4], File.ReadAllBytes(path));
    }

    [Fact]
    public async Task A_fifo_at_a_fixed_temporary_name_is_removed_rather_than_opened()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.bin", [1]);
        string temp = path + ".tmp";
        Fifo.Make(temp);

        // Opening a FIFO for writing waits for a reader, so a wrong open would hang here; the
        // returned true carries no result.
        await Fifo.WithoutBlocking(temp, () =>
        {
            AtomicFile.Write(path, [2], tempPath: temp);
            return true;
        });

        Assert.Equal([2], File.ReadAllBytes(path));
        Assert.False(File.Exists(temp));
    }
}
