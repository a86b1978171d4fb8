using Vorn.App;
using Vorn.Core;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Script;
using Vorn.Engine.Platform;
using Vorn.Engine.Raylib;
using Vorn.Engine.Timing;

namespace Vorn.Client;

/// <summary>The client from arguments to exit code. Main thread only.</summary>
internal static class ClientMain
{
    /// <summary>Frame rate of a bounded headless run's fixed steps.</summary>
    private const int HeadlessFramesPerSecond = 60;

    /// <summary>How long the phone stand-in's network check runs before it answers: a second and a half at 60 frames a second.</summary>
    internal const int NetworkCheckFrames = 90;

    /// <summary>The launch picture beside the client's assemblies, shown while the game is built.</summary>
    internal const string LaunchImage = "launch.png";

    /// <summary>The file at the root of the source tree.</summary>
    private const string RepositoryMarker = "Vorn.slnx";

    /// <summary>Exit code when no window can be opened.</summary>
    public const int WindowUnavailable = 1;

    /// <summary>
    /// Exit code when the start, or a soft restart, ends before the scripts run; also at the end of a bounded
    /// headless run whose script "main" did not run.
    /// </summary>
    public const int StartFailed = 3;

    public static int Run(
        IReadOnlyList<string> args,
        TextWriter stdout,
        TextWriter stderr,
        string? workingDirectory = null,
        Func<string, string?>? getEnvironment = null,
        CancellationToken cancel = default)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        string cwd = workingDirectory ?? Environment.CurrentDirectory;
        CommandLineResult parsed = CommandLine.Parse(args, path => File.Exists(Path.GetFullPath(path, cwd)));
        if (parsed.Options is not ClientOptions options)
        {
            stderr.WriteLine($"Vorn.Client: {parsed.Error}");
            stderr.WriteLine("Try --help for the options.");
            return CommandLine.BadArguments;
        }
        if (options.ShowHelp)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        options = options with { PackagePath = options.PackagePath ?? FindDefaultPackage(cwd) };
        if (options.PackagePath is null)
            stderr.WriteLine($"Vorn.Client: warning: no package given and none at {ClientOptions.DefaultPackagePath}; running without one");

        HostOptions hostOptions = new(FrameLimit: options.FrameLimit, ScreenshotPath: options.ScreenshotPath)
        {
            LaunchImagePath = Path.Combine(AppContext.BaseDirectory, LaunchImage),
        };

        // the window opens, with the launch picture, before the game is built: building it takes a while
        FrameHost host = options.Headless ? new HeadlessHost(hostOptions, stderr) : new RaylibHost(hostOptions, stderr);
        try
        {
            host.ShowLaunchScreen();
        }
        catch (WindowUnavailableException e)
        {
            host.Dispose();
            stderr.WriteLine($"Vorn.Client: {e.Message}");
            return WindowUnavailable;
        }

        int code;
        bool mainFailed = false;
        Application application;
        // the engine goes before the window, so that what it lets go of on the way out still has its device
        using (host)
        {
            // A bounded headless run, and a screenshot run, step time by a fixed amount, so that their frames
            // (and the picture) are the same on any machine however loaded it is.
            bool fixedSteps = options.FrameLimit is not null && (options.Headless || options.ScreenshotPath is not null);
            ManualClock? manualClock = fixedSteps ? new ManualClock() : null;
            using Vorn.Engine.Engine engine = new(manualClock);
            engine.LogStream.ConsoleStackTraces = options.StackTraces;
            engine.UsePlatform(options.ToApplicationOptions(cwd, getEnvironment));
            // and their loads end on the same frames: bundles open and assets load at once, not on workers
            engine.Bundles.RunWorkersInline = fixedSteps;
            application = engine.Application;
            IFrameClock clock = fixedSteps
                ? new FixedFrameClock(1.0 / HeadlessFramesPerSecond)
                : new RealFrameClock(() => application.TargetFrameRate > 0 ? application.TargetFrameRate : hostOptions.TargetFramesPerSecond);
            engine.Clipboard = host.Clipboard;
            engine.ScreenCapture = host.FrameCapture;
            engine.GlyphRasterizer = new RaylibGlyphRasterizer();
            using EngineFrameTarget target = new(engine, host, manualClock);
            // every context of the run is entered here; the application component starts the game in the first frame
            using RunContexts run = new(engine, stdout);
            using RunContexts.Scope contexts = run.Enter();
            VORNApp app = BuildGame(engine, options.MainScript);
            app.StartFailed += reason =>
            {
                stderr.WriteLine($"Vorn.Client: the start failed: {reason}");
                application.Quit(StartFailed);
            };
            // script errors never stop the game; a bounded headless run still ends with the failure, for the
            // checks that run it
            app.MainFailed += reason =>
            {
                stderr.WriteLine($"Vorn.Client: {reason}; the run goes on");
                mainFailed = true;
            };
            code = host.Run(target, new EnginePlatformFeed(engine), clock, cancel);
            target.Quit();
        }
        if (code == 0 && application.ExitCode == 0 && mainFailed && options.Headless && options.FrameLimit is not null)
            return StartFailed;
        return code != 0 ? code : application.ExitCode;
    }

    /// <summary>
    /// The game's first scene over an engine whose run contexts are entered: the render pipeline, the
    /// singletons with the script host (which binds the demo's "DemoQuality" library on every state) and the
    /// demo's component types, which the world and screens the scripts load are built with. The application
    /// component starts the game in the first frame.
    /// </summary>
    internal static VORNApp BuildGame(Vorn.Engine.Engine engine, string? mainScript = null)
    {
        engine.Rendering.Pipeline = RenderPipelineAsset.CreateDefault();
        var demoScript = new DemoQualityLibrary();
        VORNApp app = FirstScene.Build(new FirstSceneOptions
        {
            ShowFrameRate = true,
            AddScriptHost = lua =>
            {
                LuaManager manager = lua.AddComponent<LuaManager>();
                if (mainScript is not null)
                    manager.MainScript = mainScript;
                LuaBinder.Attach(manager);
                manager.Binders.Add(demoScript.Register);
            },
        });
        DemoTypes.Register(engine.ComponentTypes, app.FPSCounter, demoScript);
        if (Vorn.Platform.PlatformContext.Current.Activity is Vorn.Platform.DesktopActivity activity)
            activity.NetworkCheckDelayFrames = NetworkCheckFrames;
        return app;
    }

    /// <summary>The content build's package under the working folder, else under the enclosing repository.</summary>
    internal static string? FindDefaultPackage(string workingDirectory)
    {
        string candidate = Path.Combine(workingDirectory, ClientOptions.DefaultPackagePath);
        if (File.Exists(candidate))
            return candidate;
        for (DirectoryInfo? dir = new DirectoryInfo(workingDirectory).Parent; dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, RepositoryMarker)))
                continue;
            candidate = Path.Combine(dir.FullName, ClientOptions.DefaultPackagePath);
            return File.Exists(candidate) ? candidate : null;
        }
        return null;
    }
}
