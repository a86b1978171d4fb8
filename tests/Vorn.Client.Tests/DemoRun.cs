using Vorn.App;
using Vorn.Build;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.TestSupport;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Client.Tests;

/// <summary>
/// The client's game started in this process over a package of the repository's content, headless and on a
/// manual clock: the first scene as the client builds it, the scripts' main, and frames until the scripts have
/// placed the world, the dinosaur and the screens.
/// </summary>
internal sealed class DemoRun : IDisposable
{
    private readonly RunContexts _run;
    private readonly RunContexts.Scope _contexts;
    private readonly PostSignal _posts;

    /// <param name="prepare">Sees the package and the data folder before the start (a configuration of the test's own, say).</param>
    /// <param name="mainScript">The script run in place of "main" (the client's --main), with <paramref name="ready"/> saying when it has started.</param>
    public DemoRun(string root, string? content = null, Action<string, string>? prepare = null, string? mainScript = null, Func<bool>? ready = null)
    {
        string package = new ContentBuilder(new BuildOptions(content ?? Path.Combine(RepositoryRoot.Find(), "content"), Path.Combine(root, "out"))).Build().PackagePath;
        prepare?.Invoke(package, Path.Combine(root, "data"));
        Engine = new EngineRoot(Clock);
        Engine.LogSink = (kind, message) =>
        {
            Log.Add(kind + ": " + message);
            if (kind is LogKind.Error or LogKind.Exception)
                Errors.Add(message);
        };
        Engine.UsePlatform(new ApplicationOptions
        {
            PackagePath = package,
            Version = PackageVersion.Read(package) ?? "1.0.0",
            WorkingDirectory = root,
            DataDirectory = Path.Combine(root, "data"),
            CacheDirectory = Path.Combine(root, "cache"),
        });
        Engine.LogStream.ConsoleEnabled = false;
        Engine.LogStream.MessageReceivedThreaded += (condition, _, type) =>
        {
            lock (Log)
            {
                Log.Add(condition);
                if (type is Vorn.Engine.Logging.LogType.Error or Vorn.Engine.Logging.LogType.Exception)
                    Errors.Add(condition);
            }
        };
        // the client's fixed-step runs open bundles at once, so loads end on the same frames every run
        Engine.Bundles.RunWorkersInline = true;
        _run = new RunContexts(Engine, Output);
        _run.Resources.MainThread = _posts = new PostSignal(Engine.MainThread);
        _contexts = _run.Enter();
        App = ClientMain.BuildGame(Engine, mainScript);
        App.StartFailed += reason => Errors.Add("start failed: " + reason);
        FramesUntil(ready ?? (() => GameObject.Find("Dino") is not null && GameObject.Find("DemoScreen") is not null));
    }

    public ManualClock Clock { get; } = new();

    public EngineRoot Engine { get; }

    public VORNApp App { get; }

    public HeadlessRenderDevice Device { get; } = new();

    /// <summary>What the scripts printed, and the engine log's other lines.</summary>
    public StringWriter Output { get; } = new();

    public List<string> Log { get; } = [];

    /// <summary>Every line of the engine log so far (script print among them) and what the run wrote out.</summary>
    public string Printed
    {
        get
        {
            lock (Log)
                return string.Join('\n', Log) + '\n' + Output;
        }
    }

    public List<string> Errors { get; } = [];

    public GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException(name + " is not in the scene");

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(1.0 / 60);
            Engine.RunFrame();
            Engine.Rendering.RenderFrame(Device);
        }
    }

    /// <summary>
    /// Frames until the condition holds. Downloads arrive from the network: while one runs, each frame first
    /// waits briefly for the network's next hand-over.
    /// </summary>
    public void FramesUntil(Func<bool> done, int limit = 600)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < limit && !done(); i++)
        {
            if (Vorn.Resources.ResDownloader.GetDownloadingNum() > 0)
                _posts.Wait(TimeSpan.FromMilliseconds(20));
            Frames(1);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "timed out");
        }

        Assert.True(done(), "not reached: " + string.Join(" | ", Errors));
    }

    /// <summary>A finger down on the object's centre, as the loading UI camera sees it, and up a frame later.</summary>
    public void Tap(GameObject target)
    {
        Camera ui = GameObject.FindWithTag("LUI")!.GetComponentInChildren<Camera>()!;
        System.Numerics.Vector3 p = ui.WorldToScreenPoint(target.Transform.Position);
        var at = new System.Numerics.Vector2(p.X, p.Y);
        Engine.Input.InjectTouch(0, Vorn.Engine.Device.TouchPhase.Began, at);
        Frames(1);
        Engine.Input.InjectTouch(0, Vorn.Engine.Device.TouchPhase.Ended, at);
        Frames(1);
    }

    public void Dispose()
    {
        _contexts.Dispose();
        _run.Dispose();
        Engine.Dispose();
        _posts.Dispose();
    }

    /// <summary>Hands the network's answers to the engine's main-thread queue and signals that one arrived.</summary>
    private sealed class PostSignal(Vorn.Engine.Threading.MainThreadQueue queue) : Vorn.Resources.IMainThreadDispatcher, IDisposable
    {
        private readonly SemaphoreSlim _arrived = new(0);

        public void Post(Action<object?> work, object? state)
        {
            queue.Post(work, state);
            _arrived.Release();
        }

        public bool Wait(TimeSpan timeout) => _arrived.Wait(timeout);

        public void Dispose() => _arrived.Dispose();
    }
}
