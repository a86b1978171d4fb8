using System.Diagnostics;

namespace Vorn.Client.Tests;

/// <summary>Runs the built client as its own process, as a user would start it.</summary>
internal static class ClientProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static (int ExitCode, string Output) Run(string workingDirectory, params string[] args) =>
        RunWithDisplay(workingDirectory, null, args);

    /// <param name="display">When not null, the X display the client is given ("" for none).</param>
    public static (int ExitCode, string Output) RunWithDisplay(string workingDirectory, string? display, params string[] args) =>
        RunAssembly("Vorn.Client.dll", workingDirectory, display, args);

    /// <summary>Runs an assembly of the test's output folder with <c>dotnet</c>.</summary>
    public static (int ExitCode, string Output) RunAssembly(string assembly, string workingDirectory, string? display, params string[] args)
    {
        string client = Path.Combine(AppContext.BaseDirectory, assembly);
        ProcessStartInfo start = new("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(client);
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        // Xvfb has no GPU; Mesa's software renderer is always there.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // the client's data and cache folders go under the test's folder, not the user's
        start.Environment["XDG_DATA_HOME"] = Path.Combine(workingDirectory, "xdg-data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(workingDirectory, "xdg-cache");
        if (display is not null)
            start.Environment["DISPLAY"] = display;

        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"client did not exit within {Limit}: {string.Join(' ', args)}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
