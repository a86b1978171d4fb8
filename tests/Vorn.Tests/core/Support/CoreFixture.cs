using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Engine.Platform;
using Vorn.Platform;
using Vorn.UI;

namespace Vorn.Tests.Core.Support;

/// <summary>
/// A core context of its own over a temporary data folder, a widget kit context over its preferences and an
/// empty platform context (no activity), all entered for the test's flow.
/// </summary>
internal sealed class CoreFixture : IDisposable
{
    private readonly CoreContext.Scope _scope;
    private readonly UIKitContext.Scope _kitScope;
    private readonly PlatformContext.Scope _platformScope;

    /// <param name="previousRun">An earlier run whose data folder and preferences this run starts from (it must keep its folder).</param>
    public CoreFixture(RuntimePlatform platform = RuntimePlatform.Android, DateTimeOffset? now = null, TimeZoneInfo? zone = null,
        CoreFixture? previousRun = null)
    {
        DataFolder = previousRun?.DataFolder ?? Path.Combine(Path.GetTempPath(), "vorn-core-" + Guid.NewGuid().ToString("N"));
        Prefs = previousRun?.Prefs ?? new MemoryPreferenceStore();
        Directory.CreateDirectory(DataFolder);
        App = new AppInfo
        {
            Platform = platform,
            PersistentDataPath = DataFolder,
            DataPath = "/pkg/vorn.apk",
            StreamingAssetsPath = "/pkg/streaming",
            WorkingDirectory = "/work/dir",
            Version = "1.2.0",
        };
        Clock = new FakeClock(now ?? new DateTimeOffset(2026, 12, 27, 10, 30, 15, 123, TimeSpan.Zero).AddTicks(4567), zone);
        Context = new CoreContext(App, Log, Prefs, Screen, Clock, StdOut);
        _scope = Context.Enter();
        Kit = new UIKitContext(Prefs);
        _kitScope = Kit.Enter();
        _platformScope = Platform.Enter();
    }

    public string DataFolder { get; }

    public AppInfo App { get; }

    public FakeClock Clock { get; }

    public CapturingEngineLog Log { get; } = new();

    /// <summary>What the engine's preference file holds, kept across the runs of one test.</summary>
    public MemoryPreferenceStore Prefs { get; }

    /// <summary>Leaves the data folder behind at the end, for a later run of the same test to start from.</summary>
    public bool KeepDataFolder { get; set; }

    public ScreenMetrics Screen { get; } = new();

    public StringWriter StdOut { get; } = new();

    public CoreContext Context { get; }

    public UIKitContext Kit { get; }

    /// <summary>The native side as a machine without one has it.</summary>
    public PlatformContext Platform { get; } = new();

    public void Dispose()
    {
        _platformScope.Dispose();
        _kitScope.Dispose();
        _scope.Dispose();
        if (KeepDataFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
