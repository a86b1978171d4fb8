using System.Globalization;
using System.IO.Compression;
using Vorn.App;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Package;
using Vorn.Engine.Platform;
using Vorn.Engine.Timing;
using Vorn.Platform;
using Vorn.Resources;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.Core.Support;

/// <summary>
/// A core and a platform context, an engine on a manual clock over the core's data folder, and the desktop
/// activity; every step of the application and every login stage lands in <see cref="Log"/>, in order.
/// </summary>
internal sealed class StartupFixture : IDisposable
{
    private readonly PlatformContext.Scope _platformScope;
    private readonly ResourceContext.Scope _resourceScope;

    /// <param name="previousRun">An earlier run (disposed, its data folder kept) whose data folder and preferences this one starts from.</param>
    public StartupFixture(StartupFixture? previousRun = null)
    {
        Core = new CoreFixture(previousRun: previousRun?.Core);
        _resourceScope = Resources.Enter();
        FirstScene.ConnectResources(Core.Context);
        FirstScene.ConnectKit(Core.Kit, Resources);
        Engine = new EngineRoot(Clock);
        Engine.LogSink = (kind, message) => EngineLog.Add(kind + ": " + message);
        Engine.UsePlatform(new ApplicationOptions
        {
            DataDirectory = Core.DataFolder,
            CacheDirectory = Path.Combine(Core.DataFolder, "cache"),
            Version = Core.App.Version,
        });
        Activity = new DesktopActivity(Engine);
        Activity.Answer("logGameLoginEvent", call =>
        {
            Log.Add("stage " + call[1].AsInt);
            return null;
        });
        Platform = new PlatformContext { Activity = Activity, CrashHandler = Crash };
        _platformScope = Platform.Enter();
        Services = new AppServices { Trace = Log.Add, ScriptHost = Scripts };
        Scripts.Log = Log;
        Core.Context.SystemInfo = new Vorn.Engine.Device.SystemInfo();
    }

    public CoreFixture Core { get; }

    /// <summary>The resource side over the core's folders and package.</summary>
    public ResourceContext Resources { get; } = new();

    public ManualClock Clock { get; } = new();

    public EngineRoot Engine { get; }

    public DesktopActivity Activity { get; }

    public ManagedCrashHandler Crash { get; } = new();

    public PlatformContext Platform { get; }

    public AppServices Services { get; }

    public FakeScriptHost Scripts { get; } = new();

    public List<string> Log { get; } = [];

    public List<string> EngineLog { get; } = [];

    public VORNApp? App { get; private set; }

    public IEnumerable<int> Stages => Log.Where(l => l.StartsWith("stage ", StringComparison.Ordinal)).Select(l => int.Parse(l[6..], CultureInfo.InvariantCulture));

    public VORNApp Build()
    {
        App = FirstScene.Build(new FirstSceneOptions { Services = Services });
        return App;
    }

    public void RunFrame(double seconds = 1.0 / 30)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    /// <summary>Installs a package whose bundle folder holds the given files.</summary>
    public void InstallPackage(params (string Path, string Text)[] files)
    {
        string zip = Path.Combine(Core.DataFolder, "..", Path.GetFileName(Core.DataFolder) + ".apk");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            foreach ((string path, string text) in files)
            {
                ZipArchiveEntry entry = archive.CreateEntry(PackageLayout.BundleEntry(path));
                using var writer = new StreamWriter(entry.Open());
                writer.Write(text);
            }
        }

        Core.Context.Package = new halvo(new PackageReader(), Path.GetFullPath(zip));
        _package = zip;
    }

    private string? _package;

    public void Dispose()
    {
        Engine.Dispose();
        _platformScope.Dispose();
        _resourceScope.Dispose();
        Core.Dispose();
        if (_package is not null)
        {
            File.Delete(_package);
        }
    }
}

/// <summary>A script host that counts its runs of "main" and can ask for a soft restart from the first one.</summary>
internal sealed class FakeScriptHost : IAppScriptHost
{
    public List<string>? Log { get; set; }

    public int MainCalls { get; private set; }

    /// <summary>The runs of "main" (counted from 1) that ask for a soft restart.</summary>
    public HashSet<int> RestartFromMain { get; } = [];

    /// <summary>The runs of "main" (counted from 1) that fail.</summary>
    public HashSet<int> FailingMain { get; } = [];

    public void Reset() => Log?.Add("lua reset");

    public void Run() => Log?.Add("lua run");

    /// <summary>The runs (counted from 1) whose script state cannot be made ready.</summary>
    public HashSet<int> NotStarting { get; } = [];

    public ScriptStart StartInit()
    {
        MainCalls++;
        Log?.Add("main");
        if (RestartFromMain.Contains(MainCalls))
        {
            VORNApp.NeedRestart = true;
        }

        return NotStarting.Contains(MainCalls) ? ScriptStart.NotStarted
            : FailingMain.Contains(MainCalls) ? ScriptStart.MainFailed
            : ScriptStart.Started;
    }
}
