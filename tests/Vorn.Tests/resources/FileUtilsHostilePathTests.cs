/*
 * Runs the file facade against paths that point outside their root folder and checks that nothing
 * there is read, listed, changed or created. The constructor puts a secret file in a folder
 * outside the roots; Hostile builds a path to it for a given root and kind, and For picks the
 * facade functions of that root as an Ops record. The main theory runs every operation the record
 * offers and then looks at the secret on disk. Two further tests cover listings, sizes, folder
 * copies and folder creation.
 */
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

/// <summary>Paths that try to leave their root reach nothing outside it, whatever the operation.</summary>
public sealed class FileUtilsHostilePathTests : IDisposable
{
    private readonly ResourceFixture _fx = new();
    private readonly string _outside;
    private readonly string _secret;

    /// <summary>
    /// xunit builds a new instance for each row, so every row starts with an untouched secret. The
    /// package is installed so that the "app" root has something to be read from.
    /// </summary>
    public FileUtilsHostilePathTests()
    {
        _outside = Path.Combine(_fx.Root, "outside");
        Directory.CreateDirectory(_outside);
        _secret = Path.Combine(_outside, "secret.txt");
        File.WriteAllText(_secret, "secret");
        _fx.InstallPackage(("Bundles/Android/in.bytes", "p"));
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Four roots times seven kinds give 28 rows. "dots" has no arm of its own in Hostile and takes
    /// the default one, which returns "..".
    /// </summary>
    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string>();
        foreach (var root in new[] { "data", "res", "root", "app" })
        {
            foreach (var kind in new[] { "parent", "inner-parent", "absolute", "backslash", "nul", "link", "dots" })
            {
                rows.Add(root, kind);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Escaping_paths_read_nothing_and_change_nothing_outside(string root, string kind)
    {
        string path = Hostile(root, kind);
        string keep = "kept.txt";
        Ops ops = For(root);
        if (ops.Write is not null)
        {
            // A real source file makes the later copies meaningful: with keep present, false must
            // come from the refused target and not from a missing source.
            ops.Write(keep, "ok"u8.ToArray());
        }

        Assert.False(ops.Exists(path));
        // The readers signal a miss in different ways, as null, an empty string or an empty array,
        // and all three are accepted.
        Assert.True(ops.Read(path) is null or "" or byte[] { Length: 0 });
        if (ops.Write is not null)
        {
            // The two overloads refuse differently: the byte form returns quietly, since an
            // exception here would fail the test, while the text form throws.
            ops.Write(path, "owned"u8.ToArray());
            Assert.Throws<UnauthorizedAccessException>(() => ops.WriteText!(path, "owned"));
        }

        // An operation the root does not have is null, and the fallback to false lets its check
        // pass without a call.
        Assert.False(ops.Delete?.Invoke(path) ?? false);
        Assert.False(ops.DeleteDir?.Invoke(path) ?? false);
        Assert.False(ops.Copy?.Invoke(path, "copied.txt") ?? false);
        Assert.False(ops.Copy?.Invoke(keep, path) ?? false);
        Assert.False(ops.Move?.Invoke(keep, path) ?? false);

        // Return values alone could hide a side effect, so the disk decides: same content, and no
        // second entry beside the secret.
        Assert.Equal("secret", File.ReadAllText(_secret));
        Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(_outside).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/")]
    [InlineData("link")]
    public void Listings_and_sizes_stay_inside_the_data_folder(string dir)
    {
        // Both folders get the link because ListFiles works in the data folder and the GetRes
        // listings in the bundle folder.
        MakeLink(Path.Combine(_fx.BundleFolder, "link"));
        MakeLink(Path.Combine(_fx.DataFolder, "link"));
        Assert.Equal("[]", FileUtils.ListFiles(dir));
        // This listing also takes full paths, so the first row is tried in its absolute form here
        // and in its relative form on the next call.
        Assert.Null(FileUtils.GetResTopFilePaths(dir == "../outside" ? _outside : dir));
        Assert.Null(FileUtils.GetResFullFilePaths(dir));
        // The secret is 6 bytes long, so 0 shows that its size was not looked up, by full path or
        // through the link.
        Assert.Equal(0, FileUtils.GetFileSizeByPath(_secret));
        Assert.Equal(0, FileUtils.GetFileSizeByPath("link/secret.txt"));
    }

    [Fact]
    public void Folder_copies_and_creation_refuse_escaping_paths()
    {
        // The source exists, so the first false can only be due to the target. Copies answer
        // false, while the folder creators throw.
        _fx.WriteData("src/a.txt");
        Assert.False(FileUtils.CopyFileDirectory("src", "../outside/copy"));
        Assert.False(FileUtils.CopyFileDirectory("../outside", "stolen"));
        Assert.Throws<UnauthorizedAccessException>(() => FileUtils.CreateFileDirectory("../made"));
        Assert.Throws<UnauthorizedAccessException>(() => FileUtils.CreateResDirectory("/tmp/made"));
        Assert.False(Directory.Exists(Path.Combine(_fx.Root, "made")));
        Assert.False(Directory.Exists(Path.Combine(_fx.DataFolder, "stolen")));
    }

    /// <summary>
    /// Every kind starts from the relative way from the root folder to the secret. For a folder one
    /// level below _fx.Root that is "../outside/secret.txt"; "inner-parent" puts "sub/../" before
    /// it, and "backslash" turns it into "..\outside\secret.txt".
    /// </summary>
    private string Hostile(string root, string kind)
    {
        string rootFolder = root switch
        {
            "data" => _fx.DataFolder,
            "res" => _fx.BundleFolder,
            "root" => _fx.Paths.RootPath,
            _ => _fx.BundleFolder,
        };
        Directory.CreateDirectory(rootFolder);
        string up = Path.GetRelativePath(rootFolder, _secret);
        return kind switch
        {
            "parent" => up,
            "inner-parent" => "sub/../" + up,
            "absolute" => _secret,
            "backslash" => up.Replace('/', '\\'),
            "nul" => "ok\0/" + up,
            "link" => MakeLink(Path.Combine(rootFolder, "link")),
            _ => "..",
        };
    }

    /// <summary>
    /// Exists follows the link, so a second call finds it and skips the creation, which would
    /// throw. The result is relative and fixed, so the last part of the given location must be
    /// "link".
    /// </summary>
    private string MakeLink(string at)
    {
        if (!Directory.Exists(at))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(at)!);
            Directory.CreateSymbolicLink(at, _outside);
        }

        return "link/secret.txt";
    }

    /// <summary>
    /// "res" passes its move arguments swapped, which makes the hostile path the source, while
    /// "data" tries it as the target. "app" joins the texts of both package readers, so a leak from
    /// either one makes the result non-empty.
    /// </summary>
    private static Ops For(string root) => root switch
    {
        "data" => new Ops(FileUtils.IsFileInData, p => FileUtils.ReadFileStringInData(p), FileUtils.WriteFile, FileUtils.WriteFile,
            FileUtils.DeleteFile, FileUtils.DeleteFileDirectory, FileUtils.CopyFile, MoveFromRes),
        "res" => new Ops(FileUtils.IsResInData, p => FileUtils.ReadResBytes(p), FileUtils.WriteRes, FileUtils.WriteRes,
            FileUtils.DeleteRes, FileUtils.DeleteResDirectory, FileUtils.CopyRes, (keep, path) => FileUtils.MoveRes2File(path, keep)),
        "root" => new Ops(p => FileUtils.ReadFileStringInRoot(p).Length > 0, p => FileUtils.ReadFileStringInRoot(p),
            FileUtils.WriteFile2Root, FileUtils.WriteFile2Root, null, FileUtils.DeleteFileDirectoryInRoot,
            FileUtils.CopyRootFile2Root, FileUtils.MoveRootFile2Root),
        _ => new Ops(p => FileUtils.IsResInApp(p) || FileUtils.IsFileInApp(p),
            p => FileUtils.ReadResStringInApp(p) + FileUtils.ReadFileStringInApp(p), null, null, null, null, null, null),
    };

    // a bundle-folder file moved onto the hostile data path
    private static bool MoveFromRes(string keep, string path)
    {
        // The kept file of the "data" root lies in the data folder, but this move takes its source
        // from the bundle folder, so one is written there first.
        FileUtils.WriteRes(keep, "k"u8.ToArray());
        return FileUtils.MoveRes2File(keep, path);
    }

    /// <summary>
    /// A null member means the root lacks that operation. Write and WriteText must be null or set
    /// together, because the test checks only Write before using both. Read returns object because
    /// some readers give text and others bytes.
    /// </summary>
    private sealed record Ops(
        Func<string, bool> Exists,
        Func<string, object?> Read,
        Action<string, byte[]>? Write,
        Action<string, string>? WriteText,
        Func<string, bool>? Delete,
        Func<string, bool>? DeleteDir,
        Func<string, string, bool>? Copy,
        Func<string, string, bool>? Move);
}
