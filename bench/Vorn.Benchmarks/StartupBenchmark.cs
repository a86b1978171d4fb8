using System.Diagnostics;
using Raylib_cs;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>
/// Start-up: a fresh client process from its start to its first presented frame (the launch screen), against
/// a fresh process that opens an empty Raylib window of the same size and presents one frame of the same
/// clear colour. Both are the same kind of process (the runtime starting this folder's assemblies), both
/// write the same first-frame line to standard error once the frame is presented, and both are timed on the
/// wall clock from starting the process to reading that line.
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
        run.Add("EmptyWindow", Timed("Vorn.Benchmarks.dll", EmptyWindowCommand), 1);
        run.Add("ClientFirstFrame", Timed("Vorn.Client.dll", "--frames", "1", "--package", _package, "--data", _data), 1, target: 1.5);
    }

    private Func<int, PairedClockKind, long> Timed(string assembly, params string[] arguments) => (count, _) =>
    {
        long total = 0;
        for (int i = 0; i < count; i++)
            total += ToFirstFrame(assembly, arguments);
        return total;
    };

    /// <summary>
    /// Nanoseconds from starting the process to reading its first-frame line; the rest of the run (the client's
    /// first game frame, closing the window, exiting) is waited for but not timed.
    /// </summary>
    private long ToFirstFrame(string assembly, string[] arguments)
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

        long firstFrame = 0;
        var errors = new System.Text.StringBuilder();
        long begin = Stopwatch.GetTimestamp();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
                return;
            if (firstFrame == 0 && line.StartsWith(RaylibHost.FirstFrameMarker, StringComparison.Ordinal))
                firstFrame = Stopwatch.GetTimestamp();
            lock (errors)
                errors.AppendLine(line);
        };
        process.BeginErrorReadLine();
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0 || firstFrame == 0)
        {
            throw new InvalidOperationException($"{assembly} exited with {process.ExitCode}{(firstFrame == 0 ? " before its first frame" : "")}: {errors}{output.Result}");
        }

        return (long)Stopwatch.GetElapsedTime(begin, firstFrame).TotalNanoseconds;
    }

    /// <summary>The baseline's process: an empty window of the client's size, one frame of its clear colour.</summary>
    public static int EmptyWindow()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        BenchWindow.Open(Width, Height, "Vorn");
        RL.BeginDrawing();
        RL.ClearBackground(new Color(20, 41, 61, 255));
        RL.EndDrawing();
        Console.Error.WriteLine(RaylibHost.FirstFrameLine());
        RL.CloseWindow();
        return 0;
    }
}
