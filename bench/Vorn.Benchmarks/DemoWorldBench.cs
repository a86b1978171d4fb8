using Raylib_cs;
using Vorn.App;
using Vorn.Build;
using Vorn.Client;
using Vorn.Engine;
using Vorn.Engine.Platform;
using Vorn.Engine.Raylib.Rendering;
using Vorn.Engine.Timing;
using EngineCore = Vorn.Engine.Engine;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>
/// The demo game in a hidden window, as the client runs it on fixed steps: the content built into a
/// temporary package, every run context entered, the game built and stepped until the dinosaur is in.
/// </summary>
internal sealed class DemoWorldBench : IDisposable
{
    private readonly string _folder;
    private readonly EngineScope _scope;
    private readonly RunContexts _run;
    private readonly RunContexts.Scope _contexts;

    public DemoWorldBench(int width, int height, string title)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        BenchWindow.Open(width, height, title);
        _folder = Directory.CreateTempSubdirectory("vorn-bench-world-").FullName;
        string content = Path.Combine(Repository(), "content");
        string package = new ContentBuilder(new BuildOptions(content, Path.Combine(_folder, "out"))).Build().PackagePath;
        Engine = new EngineCore(Clock);
        Engine.UsePlatform(new ApplicationOptions
        {
            PackagePath = package, DataDirectory = Path.Combine(_folder, "data"), CacheDirectory = Path.Combine(_folder, "cache"),
        });
        _scope = Engine.Enter();
        Engine.Screen.SetSize(width, height);
        _run = new RunContexts(Engine, TextWriter.Null);
        _contexts = _run.Enter();
        Device = GlDevice.Create(out string? reason) ?? throw new InvalidOperationException("no GL device: " + reason);
        Engine.Rendering.Device = Device;
        Timer = GlTimer.TryCreate();
        // as the client's fixed-step runs: bundles open at once, so the world is in after the same frames
        Engine.Bundles.RunWorkersInline = true;
        ClientMain.BuildGame(Engine);
        Step(600, static () => Vorn.Engine.Scene.GameObject.Find("Dino") is not null);
    }

    public ManualClock Clock { get; } = new();

    public EngineCore Engine { get; }

    public GlDevice Device { get; }

    /// <summary>GL timer queries, or null where the driver has none.</summary>
    public GlTimer? Timer { get; }

    /// <summary>Runs frames of a sixtieth of a second until <paramref name="done"/> or <paramref name="most"/> frames.</summary>
    public void Step(int most, Func<bool> done)
    {
        for (int i = 0; i < most && !done(); i++)
        {
            Clock.Advance(1.0 / 60);
            Engine.RunFrame();
        }
    }

    public void Dispose()
    {
        // the scenes' components give back what they hold while the contexts they use are still entered
        for (int i = Engine.Scenes.SceneCount - 1; i >= 0; i--)
        {
            foreach (Vorn.Engine.Scene.GameObject root in Engine.Scenes.GetSceneAt(i).GetRootGameObjects())
            {
                EngineObject.DestroyImmediate(root);
            }
        }

        // the engine quits while the contexts its components reach are still entered, as the client's run does
        Engine.Dispose();
        _contexts.Dispose();
        _run.Dispose();
        Timer?.Dispose();
        Device.Dispose();
        _scope.Dispose();
        RL.CloseWindow();
        Directory.Delete(_folder, recursive: true);
    }

    private static string Repository()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the benchmark runs from inside the repository");
    }
}
