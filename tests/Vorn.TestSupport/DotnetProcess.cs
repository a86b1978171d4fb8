using System.Diagnostics;

namespace Vorn.TestSupport;

/// <summary>
/// Runs an assembly of the test's output folder as its own process, the way a user starts a program: the
/// window library keeps process-wide state that must not share the test host.
/// </summary>
public static class DotnetProcess
{
    /// <summary>How long a child may run before it is killed and the test fails.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>Runs <c>dotnet ASSEMBLY ARGS</c> and returns its exit code with standard output and error.</summary>
    /// <param name="display">When not null, the X display the child is given ("" for none).</param>
    /// <remarks>
    /// The child draws with Mesa's software renderer (Xvfb has no GPU, and references are made with it) and
    /// keeps its user data and cache folders under <paramref name="workingDirectory"/>.
    /// </remarks>
    public static (int ExitCode, string Output) Run(string assembly, string workingDirectory, string? display, params string[] args) =>
        Run(assembly, workingDirectory, display, new Dictionary<string, string>(), args);

    /// <param name="environment">Variables the child gets on top of the test's own.</param>
    public static (int ExitCode, string Output) Run(string assembly, string workingDirectory, string? display,
        IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ProcessStartInfo start = new("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["XDG_DATA_HOME"] = Path.Combine(workingDirectory, "xdg-data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(workingDirectory, "xdg-cache");
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        foreach ((string name, string value) in environment)
            start.Environment[name] = value;

        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{assembly} did not exit within {Limit}: {string.Join(' ', args)}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
