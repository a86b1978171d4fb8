/*
 * Exercises VORNCore.CheckPkgUpdate, which compares the package's version list with the data
 * folder and deletes or marks outdated resources, and CheckResaveStreamPrefs, which moves marks
 * from the preferences into StreamPrefs. A test opens a Setup with the remembered and the current
 * version, installs a package list made by List, writes data files and then calls the core.
 * Results are read back from the disk, the preferences and the log. FailingFiles wraps the real
 * resource files to simulate failed deletes and writes.
 */
using System.Text.Json.Nodes;
using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Engine.Scene;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public class PackageUpdateTests
{
    /// <summary>
    /// Derives res as "r/" plus the path, a value that a test later looks for inside a mark.
    /// </summary>
    private static string List(params (string Path, string Md5, int Type)[] entries)
    {
        var resources = new JsonArray();
        foreach ((string path, string md5, int type) in entries)
        {
            resources.Add(new JsonObject { ["path"] = path, ["md5"] = md5, ["type"] = type, ["res"] = "r/" + path, ["size"] = 10 });
        }

        return new JsonObject { ["resources"] = resources }.ToJsonString();
    }

    /// <summary>
    /// Puts the app version and preferences in place before VORNCore is created. Property
    /// initialisers run before the constructor body, so F is ready when the body uses it.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public Setup(string stored, string app, bool flags = true, string arch = "arm64")
        {
            F.Core.App.Version = app;
            VORNDef.InitResSetting();
            // An empty string leaves the key out altogether instead of storing an empty value;
            // arch works the same way.
            if (stored.Length > 0)
            {
                F.Core.Prefs.SetString("__version__", stored);
            }

            if (flags)
            {
                F.Core.Prefs.SetString("__aabflag__", "1.0");
                F.Core.Prefs.SetString("__engine2020flag__", "1.0");
            }

            if (arch.Length > 0)
            {
                F.Core.Prefs.SetString("__currarch__", arch);
            }

            Core = new GameObject("core").AddComponent<VORNCore>();
        }

        public StartupFixture F { get; } = new();

        public VORNCore Core { get; }

        public string Res(string path) => VORNDef.DataResPathNoFileProtocol + path;

        public void Data(string path, string text = "old")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Res(path))!);
            File.WriteAllText(Res(path), text);
        }

        /// <summary>
        /// Null means that the mark is absent, since null is the default handed to GetString.
        /// </summary>
        public string? Mark(string key) => F.Core.Prefs.GetString(key, null!);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Versions compare number by number: 1.2.0 equals 1.2, and 1.10 is above 1.9 although it sorts
    /// lower as text. Missing flags force a run, a missing architecture does not, and with no
    /// stored version nothing runs even though the flags are missing too.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2", true, "arm64", false)]
    [InlineData("1.9", "1.10", true, "arm64", true)]
    [InlineData("1.2", "1.2", false, "arm64", true)]
    [InlineData("1.2", "1.2", true, "", false)]
    [InlineData("", "1.2", false, "", false)]
    public void Reconciliation_runs_when_the_version_rose_or_a_flag_is_missing(string stored, string app, bool flags, string arch, bool runs)
    {
        using var s = new Setup(stored, app, flags, arch);
        // The file is on disk but there is no stored list, so a run has to delete it; its absence
        // is the sign that reconciliation took place.
        s.F.InstallPackage(("version.json", List(("a.bytes", "new", 0))));
        s.Data("a.bytes");

        s.Core.CheckPkgUpdate();

        Assert.Equal(!runs, File.Exists(s.Res("a.bytes")));
        // Without a run the remembered version keeps its exact text, while architecture and flags
        // are filled in either way.
        Assert.Equal(runs ? app : stored, s.F.Core.Prefs.GetString("__version__", ""));
        Assert.Equal("arm64", s.F.Core.Prefs.GetString("__currarch__", ""));
        Assert.NotEqual("", s.F.Core.Prefs.GetString("__aabflag__", ""));
        Assert.NotEqual("", s.F.Core.Prefs.GetString("__engine2020flag__", ""));
    }

    /// <summary>
    /// Version and flags match, so only the step from the stored arm64 to a 4-byte pointer can
    /// start the run. The stored list and version.json agree on a.bytes and version_32.json does
    /// not, so the deletion shows which list was used. That list is then saved under the plain name
    /// version.json.
    /// </summary>
    [Fact]
    public void A_changed_architecture_reconciles_against_the_32_bit_list()
    {
        using var s = new Setup("1.2", "1.2");
        s.F.Core.App.PointerSize = 4;
        string list32 = List(("a.bytes", "m32", 0));
        s.F.InstallPackage(("version.json", List(("a.bytes", "old", 0))), ("version_32.json", list32));
        s.Data("version.json", List(("a.bytes", "old", 0)));
        s.Data("a.bytes");

        s.Core.CheckPkgUpdate();

        Assert.False(File.Exists(s.Res("a.bytes")));
        Assert.Equal(list32, File.ReadAllText(s.Res("version.json")));
        Assert.Equal("arm", s.F.Core.Prefs.GetString("__currarch__", ""));
    }

    /// <summary>
    /// lua.bytes and same.bytes differ only in the letter case of their digests and stay on disk;
    /// plain.bytes and web.bytes have new digests and go. Marks follow the type: 2 gives a lua mark
    /// even for the kept file, 4 a web mark, 3 an lz4 mark though no such file is on disk, and 0
    /// none. stray.bytes is in neither list and is left alone, whereas the src and sdkchat folders
    /// are removed whole.
    /// </summary>
    [Fact]
    public void Entries_are_kept_deleted_and_marked_by_type_and_digest()
    {
        using var s = new Setup("1.0", "1.1");
        string package = List(
            ("lua.bytes", "AAA", 2), ("plain.bytes", "new", 0), ("web.bytes", "new", 4), ("same.bytes", "bbb", 0),
            ("lz4.bytes", "new", 3), ("../escape.bytes", "x", 4));
        s.F.InstallPackage(("version.json", package));
        s.Data("version.json", List(("lua.bytes", "aaa", 2), ("plain.bytes", "old", 0), ("web.bytes", "old", 4), ("same.bytes", "BBB", 0)));
        foreach (string p in new[] { "lua.bytes", "plain.bytes", "web.bytes", "same.bytes", "stray.bytes", "src/main.lua", "sdkchat/x" })
        {
            s.Data(p);
        }

        // The package entry that climbs out of the resource folder must neither delete this file
        // nor leave a mark.
        string outside = Path.Combine(VORNDef.DataPath, "Bundles", "escape.bytes");
        File.WriteAllText(outside, "keep");
        Directory.CreateDirectory(Path.Combine(VORNDef.DataPath, "__tmp__res__"));
        Directory.CreateDirectory(Path.Combine(VORNDef.DataPath, "Databases"));
        File.WriteAllText(Path.Combine(VORNDef.DataPath, "Databases", "download.db"), "db");

        s.Core.CheckPkgUpdate();

        Assert.True(File.Exists(s.Res("lua.bytes")));
        Assert.True(File.Exists(s.Res("same.bytes")));
        Assert.True(File.Exists(s.Res("stray.bytes")));
        Assert.False(File.Exists(s.Res("plain.bytes")));
        Assert.False(File.Exists(s.Res("web.bytes")));
        Assert.False(Directory.Exists(s.Res("src")));
        Assert.False(Directory.Exists(s.Res("sdkchat")));
        Assert.False(Directory.Exists(Path.Combine(VORNDef.DataPath, "__tmp__res__")));
        Assert.False(File.Exists(Path.Combine(VORNDef.DataPath, "Databases", "download.db")));
        Assert.True(File.Exists(outside));

        JsonObject lua = JsonNode.Parse(s.Mark("__lazy_lua_download__lua.bytes")!)!.AsObject();
        Assert.Equal("1.1", (string?)lua["version"]);
        Assert.Equal("r/lua.bytes", (string?)lua["res"]);
        Assert.NotNull(s.Mark("__lazy_web_download__web.bytes"));
        Assert.NotNull(s.Mark("__lazy_lz4_download__lz4.bytes"));
        Assert.Null(s.Mark("__lazy_web_download__../escape.bytes"));
        Assert.Null(s.Mark("__lazy_lua_download__plain.bytes"));
        Assert.Equal(package, File.ReadAllText(s.Res("version.json")));
        Assert.Equal("1.1", s.F.Core.Prefs.GetString("__version__", ""));
        // The defaults x and -1 would show up if the keys were missing, so the run must end by
        // storing an empty string and a zero.
        Assert.Equal("", s.F.Core.Prefs.GetString("__tmp__version__", "x"));
        Assert.Equal(0, s.F.Core.Prefs.GetInt("__IS__UPDATING__", -1));
    }

    /// <summary>
    /// One failed delete does not stop the others, but it holds back the remembered version. The
    /// saved list leaves a.bytes out, so the next call finds the file outdated again and retries;
    /// only then does the version become 1.1.
    /// </summary>
    [Fact]
    public void A_failed_delete_is_retried_at_the_next_start()
    {
        using var s = new Setup("1.0", "1.1");
        var failing = new FailingFiles(s.F.Core.Context.Files, "a.bytes");
        s.F.Core.Context.Files = failing;
        s.F.InstallPackage(("version.json", List(("a.bytes", "new", 0), ("b.bytes", "new", 0))));
        s.Data("a.bytes");
        s.Data("b.bytes");

        s.Core.CheckPkgUpdate();

        Assert.True(File.Exists(s.Res("a.bytes")));
        Assert.False(File.Exists(s.Res("b.bytes")));
        Assert.Equal("1.0", s.F.Core.Prefs.GetString("__version__", ""));
        Assert.DoesNotContain("a.bytes", File.ReadAllText(s.Res("version.json")));

        failing.Fail = null;
        s.Core.CheckPkgUpdate();

        Assert.False(File.Exists(s.Res("a.bytes")));
        Assert.Equal("1.1", s.F.Core.Prefs.GetString("__version__", ""));
        Assert.Contains("a.bytes", File.ReadAllText(s.Res("version.json")));
    }

    /// <summary>
    /// The cancellation plays the kill: it leaves CheckPkgUpdate uncaught, unlike the access error
    /// in the next test. Version 1.0 has to survive with the old list, so that the update is still
    /// pending.
    /// </summary>
    [Fact]
    public void A_kill_while_the_list_is_written_leaves_the_old_list_whole()
    {
        using var s = new Setup("1.0", "1.1");
        string old = List(("a.bytes", "old", 0));
        s.Data("version.json", old);
        s.F.InstallPackage(("version.json", List(("a.bytes", "new", 0))));
        s.F.Core.Context.Files = new FailingFiles(s.F.Core.Context.Files, null) { WriteFault = new OperationCanceledException("killed") };

        Assert.Throws<OperationCanceledException>(s.Core.CheckPkgUpdate);

        Assert.Equal(old, File.ReadAllText(s.Res("version.json")));
        Assert.Equal("1.0", s.F.Core.Prefs.GetString("__version__", ""));
    }

    /// <summary>
    /// An access error is logged instead of thrown. The version stays at 1.0, which makes the
    /// second call run the update again once WriteFault is cleared.
    /// </summary>
    [Fact]
    public void A_list_that_cannot_be_written_leaves_the_update_for_the_next_start()
    {
        using var s = new Setup("1.0", "1.1");
        s.F.InstallPackage(("version.json", List(("a.bytes", "new", 0))));
        var files = new FailingFiles(s.F.Core.Context.Files, null) { WriteFault = new UnauthorizedAccessException("read-only") };
        s.F.Core.Context.Files = files;

        s.Core.CheckPkgUpdate();

        Assert.Equal("1.0", s.F.Core.Prefs.GetString("__version__", ""));
        Assert.Contains(s.F.Core.Log.Entries, e => e.Text.Contains("version list cannot be written", StringComparison.Ordinal));

        files.WriteFault = null;
        s.Core.CheckPkgUpdate();
        Assert.Equal("1.1", s.F.Core.Prefs.GetString("__version__", ""));
    }

    /// <summary>
    /// w.bytes is listed and has a mark, so it moves; p.bytes is listed without a mark; other.bytes
    /// has a mark but no entry and stays in the preferences. StreamPrefs is static and is enabled
    /// and loaded before the migration.
    /// </summary>
    [Fact]
    public void Migration_moves_listed_marks_once_and_leaves_unlisted_ones()
    {
        using var s = new Setup("1.0", "1.0");
        StreamPrefs.Enabled = true;
        StreamPrefs.Load(Path.Combine(s.F.Core.DataFolder, "stream.dat"));
        s.Data("version.json", List(("w.bytes", "m", 4), ("p.bytes", "m", 0)));
        s.F.Core.Prefs.SetString("__lazy_web_download__w.bytes", "{}");
        s.F.Core.Prefs.SetString("__lazy_web_download__other.bytes", "{}");

        s.Core.CheckResaveStreamPrefs();

        Assert.False(s.F.Core.Prefs.HasKey("__lazy_web_download__w.bytes"));
        Assert.True(s.F.Core.Prefs.HasKey("__lazy_web_download__other.bytes"));
        // The old mark was an empty object, so the digest m can only come from the stored list.
        JsonObject moved = JsonNode.Parse(StreamPrefs.GetString("__lazy_web_download__w.bytes")!)!.AsObject();
        Assert.Equal("1.0", (string?)moved["version"]);
        Assert.Equal("m", (string?)moved["md5"]);
        Assert.Equal(1, s.F.Core.Prefs.GetInt("__use_stream_prefs__", 0));
        Assert.Contains(s.F.Core.Log.Entries, e => e.Text.StartsWith("stream prefs resave cost time:  ", StringComparison.Ordinal));

        // The stored 1 under __use_stream_prefs__ records that migration is done, so a mark put
        // back afterwards stays.
        s.F.Core.Prefs.SetString("__lazy_web_download__w.bytes", "{}");
        s.Core.CheckResaveStreamPrefs();
        Assert.True(s.F.Core.Prefs.HasKey("__lazy_web_download__w.bytes"));
    }

    /// <summary>
    /// Both faults can be changed between calls, so one instance can fail first and then recover.
    /// It has to be placed in Context.Files before the core is called.
    /// </summary>
    private sealed class FailingFiles(IResourceFiles inner, string? fail) : IResourceFiles
    {
        public string? Fail { get; set; } = fail;

        /// <summary>What a write of this path throws instead of writing.</summary>
        public Exception? WriteFault { get; set; }

        public bool IsResInData(string path) => inner.IsResInData(path);

        public string ReadResStringInData(string path) => inner.ReadResStringInData(path);

        public string ReadResStringInApp(string path) => inner.ReadResStringInApp(path);

        public string ReadResString(string path) => inner.ReadResString(path);

        /// <summary>
        /// A match returns false without reaching inner, so the file stays; a null Fail matches no
        /// path.
        /// </summary>
        public bool DeleteRes(string path) => path != Fail && inner.DeleteRes(path);

        public bool DeleteResDirectory(string path) => inner.DeleteResDirectory(path);

        public bool DeleteFile(string path) => inner.DeleteFile(path);

        public bool DeleteFileDirectory(string path) => inner.DeleteFileDirectory(path);

        /// <summary>
        /// Throws before inner is reached, so none of the content gets to the disk.
        /// </summary>
        public void WriteRes(string path, string content)
        {
            if (WriteFault is { } fault)
            {
                throw fault;
            }

            inner.WriteRes(path, content);
        }
    }
}
