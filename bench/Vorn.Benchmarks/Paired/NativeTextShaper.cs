using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vorn.Benchmarks.Paired;

/// <summary>
/// The text benchmark's C program (bench/native/text_shape.c), kept running over one file of lines: each
/// request runs some passes over all lines inside the program and answers the time they took there.
/// </summary>
internal sealed class NativeTextShaper : IDisposable
{
    /// <summary>Where the benchmark's script builds the program, from the repository root.</summary>
    public const string RelativePath = "bench/native/bin/text_shape";

    private readonly Process _process;
    private readonly string _linesFile;

    public NativeTextShaper(string[] lines)
    {
        string program = Find();
        _linesFile = Path.Combine(Path.GetTempPath(), $"vorn-text-lines-{Environment.ProcessId}.txt");
        File.WriteAllText(_linesFile, string.Join('\n', lines), new UTF8Encoding(false));
        var start = new ProcessStartInfo(program, [_linesFile])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException("text_shape did not start");
    }

    /// <summary>Runs the passes; answers the program's own time for them on the clock, in nanoseconds, and one pass's output length.</summary>
    public (long Nanoseconds, long Characters) Run(int passes, PairedClockKind clock = PairedClockKind.Wall)
    {
        _process.StandardInput.WriteLine(passes.ToString(CultureInfo.InvariantCulture));
        _process.StandardInput.Flush();
        string answer = _process.StandardOutput.ReadLine()
            ?? throw new InvalidOperationException("text_shape ended without an answer; its error is above");
        string[] parts = answer.Split(' ');
        long nanoseconds = long.Parse(parts[clock == PairedClockKind.Wall ? 0 : 1], CultureInfo.InvariantCulture);
        long characters = long.Parse(parts[2], CultureInfo.InvariantCulture);
        return (nanoseconds, characters);
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000))
        {
            _process.Kill();
        }

        _process.Dispose();
        File.Delete(_linesFile);
    }

    private static string Find()
    {
        string? set = Environment.GetEnvironmentVariable("VORN_TEXT_SHAPE");
        if (!string.IsNullOrEmpty(set))
        {
            return set;
        }

        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, RelativePath);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException(
            $"{RelativePath} is not built: run bench/run.sh textshaping, which compiles bench/native/text_shape.c");
    }
}
