using Vorn.TestSupport;

namespace Vorn.Client.Tests;

/// <summary>Runs the built client as its own process, as a user would start it.</summary>
internal static class ClientProcess
{
    public static (int ExitCode, string Output) Run(string workingDirectory, params string[] args) =>
        RunWithDisplay(workingDirectory, null, args);

    /// <param name="display">When not null, the X display the client is given ("" for none).</param>
    public static (int ExitCode, string Output) RunWithDisplay(string workingDirectory, string? display, params string[] args) =>
        DotnetProcess.Run("Vorn.Client.dll", workingDirectory, display, args);
}
