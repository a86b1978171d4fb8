using System.Diagnostics;
using Raylib_cs;
using Vorn.Benchmarks.Paired;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>
/// Start-up: a fresh client process that opens its window, draws its first frame (the loading window) and
/// exits, against a fresh process that opens an empty Raylib window of the same size, draws one frame of
/// the same clear colour and exits. Both are the same kind of process (the runtime starting this folder's
/// assemblies), both are timed on the wall clock from start to exit, so both pay the window's closing too.
/// Needs a display and the content package (out/package/vorn.apk); the client's data folder is a temporary
/// one, filled by the warm-up's first run as a first start fills it.
/// </summary>
internal sealed class StartupBenchmark : IPairedBenchmark
{
    public const string EmptyWindowCommand = "empty-window";
    private const int Width = 1280;
    private const int Height = 720;

    private string _folder = string.Empty;
    private string _package = string.Empty;
    private string _data = string.Empty;

    string IPairedBenchmark.PairedName => "Startup";

    PairedClockKind? IPairedBenchmark.Clock => PairedClockKind.Wall;

    // each operation is a whole process of about a second
    int? IPairedBenchmark.Rounds => 11;

    public void Setup()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            throw new InvalidOperationException("the start-up benchmark opens windows: run it under a display");
        }

        _folder = AppContext.BaseDirectory;
        string? root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Vorn.slnx")))
        {
            root = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(root));
        }

        _package = Path.Combine(root ?? ".", "out", "package", "vorn.apk");
        if (!File.Exists(_package))
        {
            throw new InvalidOperationException($"no content package at {_package}: build it first (dotnet run --project tools/Vorn.Build -- content out)");
        }

        _data = Directory.CreateTempSubdirectory("vorn-startup-").FullName;
    }

    public void Cleanup() => Directory.Delete(_data, recursive: true);

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add("EmptyWindow", WallTime.Of(() => Start("Vorn.Benchmarks.dll", EmptyWindowCommand)), 1);
        run.Add("ClientFirstFrame", WallTime.Of(() => Start("Vorn.Client.dll", "--frames", "1", "--package", _package, "--data", _data)), 1, target: 1.5);
    }

    private void Start(string assembly, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = _folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(_folder, assembly));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{assembly} exited with {process.ExitCode}: {errors.Result}{output.Result}");
        }
    }

    /// <summary>The baseline's process: an empty window of the client's size, one frame of its clear colour.</summary>
    public static int EmptyWindow()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Width, Height, "Vorn");
        RL.BeginDrawing();
        RL.ClearBackground(new Color(20, 41, 61, 255));
        RL.EndDrawing();
        RL.CloseWindow();
        return 0;
    }
}
