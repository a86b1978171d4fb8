/*
 * Checks the everyday behaviour of the file facade on a temporary set of folders and a test
 * package supplied by ResourceFixture. Files are planted through the fixture, the static FileUtils
 * or ApkUtils functions are called, and results are compared with both the return values and the
 * disk. The Res functions take names relative to Bundles/Android, while the File functions take
 * them relative to the data folder or the package itself. Failures mostly show as false, null, an
 * empty value or 0, and the tests pin which of these each function uses.
 */
using System.Text;
using System.Text.Json;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

public sealed class FileUtilsTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(true, true, "data")]
    [InlineData(false, true, "package")]
    [InlineData(true, false, "data")]
    [InlineData(false, false, "")]
    public void Combined_reads_prefer_the_data_copy_then_the_package(bool inData, bool inPackage, string expected)
    {
        // A package is installed even when the entry is absent, so those rows test a missing entry
        // and not a missing package.
        _fx.InstallPackage(inPackage ? [("Bundles/Android/cfg/a.txt", "package")] : []);
        if (inData)
        {
            _fx.WriteData("Bundles/Android/cfg/a.txt", "data");
        }

        Assert.Equal(expected, FileUtils.ReadResString("cfg/a.txt"));
        // The byte form may answer null where the text form answers "", so null is folded into an
        // empty array before decoding.
        Assert.Equal(expected, Encoding.UTF8.GetString(FileUtils.ReadResBytes("cfg/a.txt") ?? []));
    }

    [Fact]
    public void Package_reads_are_sized_by_the_helper_and_never_null()
    {
        _fx.InstallPackage(("Bundles/Android/x.bytes", "12345"), ("raw.txt", "raw"));
        // ApkUtils wants the full name inside the package, whereas the Res functions below add
        // Bundles/Android themselves.
        Assert.Equal(5u, ApkUtils.GetFileSize("Bundles/Android/x.bytes"));
        Assert.Equal("12345"u8.ToArray(), FileUtils.ReadResBytesInApp("x.bytes"));
        Assert.Equal("raw", FileUtils.ReadFileStringInApp("raw.txt"));
        Assert.True(FileUtils.IsResInApp("x.bytes") && FileUtils.IsFileInApp("raw.txt"));
        Assert.Empty(ApkUtils.GetFileContent("missing"));
        Assert.Contains("package game.apk", FileUtils.GetLuaStatus());
    }

    [Fact]
    public void A_package_entry_that_fails_its_checksum_reads_as_missing_not_as_zeros()
    {
        _fx.InstallPackage(("Bundles/Android/cfg/a.txt", "damaged text"), ("Bundles/Android/cfg/b.txt", "fine"));
        // The text matches only the first entry, which leaves b.txt as the control that the rest
        // of the package still reads.
        _fx.DamagePackage("damaged text");

        // This must come before any read: the damage is noticed only when the content is fetched,
        // and the same question further down is answered with false.
        Assert.True(FileUtils.IsResInApp("cfg/a.txt"));
        Assert.Empty(ApkUtils.GetFileContent("Bundles/Android/cfg/a.txt"));
        // GetFileContent returns an empty array here, which an empty entry could also give; the
        // Try form tells the two apart.
        Assert.False(ApkUtils.TryGetFileContent("Bundles/Android/cfg/a.txt", false, out _));
        Assert.Equal("", FileUtils.ReadResString("cfg/a.txt"));
        Assert.Equal("", FileUtils.ReadResStringInApp("cfg/a.txt"));

        // once found damaged, it is missing for the lookups too
        Assert.False(FileUtils.IsResInApp("cfg/a.txt"));
        Assert.Equal(0u, ApkUtils.GetFileSize("Bundles/Android/cfg/a.txt"));
        Assert.Equal("fine", FileUtils.ReadResString("cfg/b.txt"));
    }

    [Fact]
    public void A_data_copy_that_is_not_a_regular_file_leaves_the_package_copy()
    {
        _fx.InstallPackage(("Bundles/Android/cfg/a.txt", "package"));
        // Folders are created under the names of files, so something exists at the path but cannot
        // be read as a file.
        Directory.CreateDirectory(Path.Combine(_fx.BundleFolder, "cfg/a.txt"));
        Directory.CreateDirectory(Path.Combine(_fx.DataFolder, "dir.txt"));

        Assert.Equal("package", FileUtils.ReadResString("cfg/a.txt"));
        Assert.Equal("package"u8.ToArray(), FileUtils.ReadResBytes("cfg/a.txt"));
        // The text reader turns the failure into "", the byte readers into null.
        Assert.Equal("", FileUtils.ReadFileStringInData("dir.txt"));
        Assert.Null(FileUtils.ReadFileBytesInData("dir.txt"));
        Assert.Null(FileUtils.ReadShareFileBytesInData("dir.txt"));
    }

    [Fact]
    public void Texts_are_read_without_their_mark_and_written_without_one()
    {
        // WriteData returns the full path, and the file is then overwritten with the UTF-8 mark EF
        // BB BF followed by "hi".
        File.WriteAllBytes(_fx.WriteData("bom.txt"), [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", FileUtils.ReadFileStringInData("bom.txt"));

        FileUtils.WriteFile("out/é.txt", "é");
        // The letter is two bytes in UTF-8; a written mark would make it five.
        Assert.Equal(Encoding.UTF8.GetBytes("é"), File.ReadAllBytes(Path.Combine(_fx.DataFolder, "out/é.txt")));
        // The second write is shorter than many files but must still replace the whole content,
        // and the folder listing below shows that no helper file stays behind.
        FileUtils.WriteFile("out/é.txt", [1, 2]);
        Assert.Equal([1, 2], FileUtils.ReadFileBytesInData("out/é.txt"));
        Assert.Equal(["é.txt"], Directory.GetFiles(Path.Combine(_fx.DataFolder, "out")).Select(Path.GetFileName));
    }

    [Fact]
    public void Deletes_copies_and_moves_say_false_for_a_missing_source_or_a_failed_action()
    {
        Assert.False(FileUtils.DeleteRes("missing.bytes"));
        Assert.False(FileUtils.CopyFile("missing.txt", "b.txt"));

        _fx.WriteData("a.txt", "a");
        Directory.CreateDirectory(Path.Combine(_fx.DataFolder, "dir"));
        // The source is fine but the target is a folder, so the copy itself fails; that is logged
        // as an error, and no partial file may remain.
        Assert.False(FileUtils.CopyFile("a.txt", "dir"));
        Assert.Contains(_fx.Log.Lines, l => l is ("Error", "FileUtils", var text) && text.StartsWith("path:", StringComparison.Ordinal));
        Assert.Equal(["a.txt"], Directory.GetFiles(_fx.DataFolder).Select(Path.GetFileName));

        // The folder "deep" does not exist yet, so the copy has to create it.
        Assert.True(FileUtils.CopyFile("a.txt", "deep/b.txt"));
        Assert.True(FileUtils.DeleteFile("a.txt"));
        Assert.False(File.Exists(Path.Combine(_fx.DataFolder, "a.txt")));
    }

    [Fact]
    public void Moves_replace_an_existing_target_and_root_copies_work_on_bare_names()
    {
        _fx.WriteData("Bundles/Android/new.bytes", "new");
        _fx.WriteData("old.bytes", "old");
        // The source is looked up in the bundle folder and the target in the data folder, where
        // old.bytes already exists and is replaced.
        Assert.True(FileUtils.MoveRes2File("new.bytes", "old.bytes"));
        Assert.Equal("new", FileUtils.ReadFileStringInData("old.bytes"));
        Assert.False(FileUtils.IsResInData("new.bytes"));

        // Names without a folder part are the edge case here, since there is no parent folder in
        // them to create.
        Assert.True(FileUtils.CopyFile2Root("old.bytes", "bare.bytes"));
        Assert.True(FileUtils.MoveRootFile2Root("bare.bytes", "moved.bytes"));
        Assert.Equal("new", FileUtils.ReadFileStringInRoot("moved.bytes"));
        // ReadFileStringInRoot finds moved.bytes, yet these two lookups do not under the same
        // name, so one cannot stand in for the other.
        Assert.False(FileUtils.IsFileInRoot("moved.bytes"));
        Assert.Equal("", FileUtils.ReadResStringInRoot("moved.bytes"));
    }

    [Fact]
    public void Folder_copies_copy_the_tree_skip_links_and_refuse_a_target_inside_the_source()
    {
        _fx.WriteData("tree/a.txt", "a");
        _fx.WriteData("tree/sub/b.txt", "b");
        // The link leads to a file outside the tree; following it would bring foreign content into
        // the copy.
        File.CreateSymbolicLink(Path.Combine(_fx.DataFolder, "tree/link.txt"), "/etc/hostname");

        Assert.True(FileUtils.CopyFileDirectory("tree", "copy"));
        Assert.Equal("b", FileUtils.ReadFileStringInData("copy/sub/b.txt"));
        Assert.False(File.Exists(Path.Combine(_fx.DataFolder, "copy/link.txt")));

        // A target within the source would grow the very tree being copied, so it is refused even
        // though the source exists.
        Assert.False(FileUtils.CopyFileDirectory("tree", "tree/inner"));
        Assert.False(FileUtils.CopyFile2ResDirectory("", "x"));
        Assert.False(FileUtils.CopyResDirectory("missing", "x"));
        Assert.True(FileUtils.DeleteFileDirectory("copy"));
        // The first delete removed the folder, so repeating it reports false and does not throw.
        Assert.False(FileUtils.DeleteFileDirectory("copy"));
    }

    [Fact]
    public void File_lists_are_json_even_for_names_with_quotes_and_back_slashes()
    {
        // A missing folder and an empty one give the same answer, so callers can parse the result
        // in both cases.
        Assert.Equal("[]", FileUtils.ListFiles("none"));
        FileUtils.CreateFileDirectory("list");
        Assert.Equal("[]", FileUtils.ListFiles("list"));

        // Quotes and back slashes are legal in Unix file names but must be escaped in JSON, so
        // simple joining would break the parse below.
        string[] names = ["plain.txt", "quo\"te.txt", "back\\slash.txt", "日本.txt"];
        foreach (var name in names)
        {
            _fx.WriteData("list/" + name);
        }

        // The subfolder must not appear in the list, which holds files only. Both sides are sorted
        // because the order of a directory listing is not fixed.
        Directory.CreateDirectory(Path.Combine(_fx.DataFolder, "list/folder"));
        string json = FileUtils.ListFiles("list");
        Assert.DoesNotContain(' ', json);
        Assert.Equal(names.Order(), JsonSerializer.Deserialize<string[]>(json)!.Order());
    }

    [Fact]
    public void Bundle_folder_listings_take_full_paths_and_the_empty_dir_means_the_bundle_folder()
    {
        _fx.WriteData("Bundles/Android/ui/a.bytes");
        _fx.WriteData("Bundles/Android/top.bytes");
        string root = FileUtils.GetResRootPath();
        // The root comes back without a trailing slash, which is why the expected paths below add
        // their own.
        Assert.Equal(_fx.BundleFolder.TrimEnd('/'), root);
        Assert.Equal([root + "/ui"], FileUtils.GetResTopDirPaths("")!);
        Assert.Equal([root + "/top.bytes"], FileUtils.GetResTopFilePaths(root)!);
        // The full listing goes into subfolders and finds ui/a.bytes and top.bytes, while the Top
        // listings stay on the first level.
        Assert.Equal(2, FileUtils.GetResFullFilePaths("")!.Length);
        Assert.Null(FileUtils.GetResTopFilePaths("missing"));
        Assert.Equal(1, FileUtils.GetFileSizeByPath(root + "/top.bytes"));
        Assert.Equal(0, FileUtils.GetFileSizeByPath(root + "/none.bytes"));
    }

    [Fact]
    public void Shared_reads_see_a_file_that_another_handle_keeps_open_for_writing()
    {
        string full = _fx.WriteData("Logs/today.log", "");
        // The writer stays open during the reads. It shares reading and writing, but a reader must
        // also allow a writer on its side, or opening the file fails.
        using var writer = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        var bytes = new byte[300_000];
        Array.Fill(bytes, (byte)'z');
        writer.Write(bytes);
        // Without the flush, part of the data could still sit in the stream's buffer and the
        // lengths would fall short.
        writer.Flush();
        Assert.Equal(bytes.Length, FileUtils.ReadShareFileBytesInData("Logs/today.log")!.Length);
        // The letter z takes one byte in UTF-8, so the text has as many characters as the file has
        // bytes.
        Assert.Equal(bytes.Length, FileUtils.ReadShareFileStringInData("Logs/today.log").Length);
    }

    [Fact]
    public void Path_builders_join_their_roots()
    {
        _fx.Config.CdnUrl = "http://cdn/res/";
        // The second argument is appended after a dot, and the root already ends in a slash, so
        // none is added between them.
        Assert.Equal("http://cdn/res/a/b.0f12", FileUtils.GetCdnResPath("a/b", "0f12"));
        Assert.Equal(_fx.DataFolder + "/x", FileUtils.GetDataPath("x"));
        // The Res builders give addresses with a scheme, the plain ones bare paths; inside the
        // package both go through "!/assets/".
        Assert.Equal("file://" + _fx.DataFolder + "/Bundles/Android/x", FileUtils.GetDataResPath("x"));
        Assert.Equal("Bundles/Android/x", FileUtils.GetRelativeResPath("x"));
        Assert.Equal("jar:file://" + _fx.PackagePath + "!/assets/Bundles/Android/x", FileUtils.GetAppResPath("x"));
        Assert.Equal(_fx.PackagePath + "!/assets/x", FileUtils.GetAppRawPath("x"));
    }
}
