using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Engine.Platform;
using Vorn.Platform;

namespace Vorn.Tests.Core.Support;

/// <summary>
/// A core context of its own over a temporary data folder, and an empty platform context (no activity),
/// both entered for the test's flow.
/// </summary>
internal sealed class CoreFixture : IDisposable
{
    private readonly CoreContext.Scope _scope;
    private readonly PlatformContext.Scope _platformScope;

    public CoreFixture(RuntimePlatform platform = RuntimePlatform.Android, DateTimeOffset? now = null, TimeZoneInfo? zone = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "vorn-core-" + Guid.NewGuid().ToString("N"));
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
        _platformScope = Platform.Enter();
    }

    public string DataFolder { get; }

    public AppInfo App { get; }

    public FakeClock Clock { get; }

    public CapturingEngineLog Log { get; } = new();

    public MemoryPreferenceStore Prefs { get; } = new();

    public ScreenMetrics Screen { get; } = new();

    public StringWriter StdOut { get; } = new();

    public CoreContext Context { get; }

    /// <summary>The native side as a machine without one has it.</summary>
    public PlatformContext Platform { get; } = new();

    public void Dispose()
    {
        _platformScope.Dispose();
        _scope.Dispose();
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
