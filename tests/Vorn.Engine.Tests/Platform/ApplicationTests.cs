/*
 * Checks the paths, platform flags, lifecycle signals and settings that an Application derives
 * from its options. Most tests build one from the shared Options, changing single values with a
 * with expression, and compare its properties with fixed text. The Raise methods play the part of
 * the host that reports pause, focus and quit, and only the last test touches the disk.
 */
using Vorn.Engine.Platform;

namespace Vorn.Engine.Tests.Platform;

public class ApplicationTests
{
    /// <summary>
    /// The data folder ends in a slash on purpose of none of the checks here, so tests of path
    /// cleaning set their own folders. The package path and the working directory differ, which
    /// shows which of the two a path was built from.
    /// </summary>
    private static ApplicationOptions Options(RuntimePlatform platform = RuntimePlatform.Android) => new()
    {
        Platform = platform,
        DataDirectory = "/home/u/.local/share/vorn/",
        CacheDirectory = "/home/u/.cache/vorn",
        PackagePath = "/opt/game/dino.apk",
        WorkingDirectory = "/work",
    };

    /// <summary>
    /// On the player platforms the data path is the package itself, and only the streaming folder
    /// changes form, on Android to a jar URL that points inside the package. The editor ignores the
    /// package and uses Assets under the working directory.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "/opt/game/dino.apk", "jar:file:///opt/game/dino.apk!/assets")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/opt/game/dino.apk", "/opt/game/dino.apk/Raw")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/opt/game/dino.apk", "/opt/game/dino.apk/StreamingAssets")]
    [InlineData(RuntimePlatform.WindowsEditor, "/work/Assets", "/work/Assets/StreamingAssets")]
    public void Package_paths_follow_the_platform(RuntimePlatform platform, string dataPath, string streaming)
    {
        var app = new Application(Options(platform));

        Assert.Equal(dataPath, app.DataPath);
        Assert.Equal(streaming, app.StreamingAssetsPath);
    }

    [Fact]
    public void Folders_are_full_paths_without_a_trailing_separator()
    {
        // A relative folder is joined to the working directory, so "data/" becomes /work/data, and
        // repeated separators at the end are removed as well.
        var app = new Application(Options() with { DataDirectory = "data/", CacheDirectory = "/tmp/c//" });

        Assert.Equal("/work/data", app.PersistentDataPath);
        Assert.Equal("/tmp/c", app.TemporaryCachePath);
    }

    /// <summary>
    /// The two flags are independent: a Linux player is neither mobile nor an editor.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, true, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false)]
    [InlineData(RuntimePlatform.OSXEditor, false, true)]
    public void Platform_flags(RuntimePlatform platform, bool mobile, bool editor)
    {
        var app = new Application(Options(platform));

        Assert.Equal(mobile, app.IsMobilePlatform);
        Assert.Equal(editor, app.IsEditor);
    }

    [Fact]
    public void Quit_raises_a_request_and_the_quit_signal_fires_once()
    {
        var app = new Application(Options());
        var codes = new List<int>();
        int quitting = 0;
        app.QuitRequested += codes.Add;
        app.Quitting += () => quitting++;

        // Quit only records the code and raises the request; the application still counts as
        // playing until the host raises the quit signal.
        app.Quit(3);
        Assert.True(app.IsQuitRequested);
        Assert.True(app.IsPlaying);

        app.RaiseQuitting();
        // The second call must do nothing, so the handler's count stays at 1.
        app.RaiseQuitting();

        Assert.Equal([3], codes);
        Assert.Equal(3, app.ExitCode);
        Assert.Equal(1, quitting);
        Assert.False(app.IsPlaying);
    }

    [Fact]
    public void Pause_and_focus_fire_on_changes_only()
    {
        var app = new Application(Options());
        var events = new List<string>();
        app.PauseChanged += p => events.Add("pause " + p);
        app.FocusChanged += f => events.Add("focus " + f);

        // An application starts unpaused and focused, so this first call changes nothing and
        // raises no event. Of the five calls only three change a state, and they are reported in
        // call order.
        app.RaisePause(false);
        app.RaisePause(true);
        app.RaisePause(true);
        app.RaiseFocus(false);
        app.RaisePause(false);

        Assert.Equal(["pause True", "focus False", "pause False"], events);
        Assert.False(app.IsFocused);
    }

    [Fact]
    public void Settings_and_injected_values_read_back()
    {
        var app = new Application(Options() with { InternetReachability = NetworkReachability.NotReachable, PointerSize = 4 });

        Assert.Equal(NetworkReachability.NotReachable, app.InternetReachability);
        Assert.Equal(4, app.PointerSize);
        // The frame rate reads -1 as long as nobody has set it.
        Assert.Equal(-1, app.TargetFrameRate);
        app.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        app.TargetFrameRate = 30;
        app.OpenURL("https://example.invalid/a");
        app.OpenURL("https://example.invalid/b");

        // The cast pins the number behind the enum member, so reordering the enum would break this
        // check.
        Assert.Equal(1, (int)app.InternetReachability);
        Assert.Equal(30, app.TargetFrameRate);
        Assert.Equal(["https://example.invalid/a", "https://example.invalid/b"], app.OpenedUrls);
    }

    [Fact]
    public void CreateFolders_makes_the_data_and_cache_folders()
    {
        // A fresh name per run keeps runs apart, and the finally block removes the folder even
        // when a check fails.
        string root = Path.Combine(Path.GetTempPath(), "vorn-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var app = new Application(Options() with { DataDirectory = root + "/data", CacheDirectory = root + "/cache" });
            app.CreateFolders();
            Assert.True(Directory.Exists(app.PersistentDataPath));
            Assert.True(Directory.Exists(app.TemporaryCachePath));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
