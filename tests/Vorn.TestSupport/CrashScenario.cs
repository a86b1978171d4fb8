using Xunit;

namespace Vorn.TestSupport;

/// <summary>
/// Scenarios that would crash the test host when a fault comes back (a native use after free, say): the
/// test starts its own assembly as a child process, whose entry point runs one scenario by name and
/// prints what it saw, one fact a line.
/// </summary>
public static class CrashScenario
{
    /// <summary>The entry point's work: runs <c>KIND NAME</c> through <paramref name="run"/>, or prints the usage and returns 2.</summary>
    public static int Main(string[] args, string kind, IReadOnlyList<string> names, Func<string, TextWriter, int> run)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(run);
        if (args.Length == 2 && args[0] == kind)
        {
            return run(args[1], Console.Out);
        }

        Console.Error.WriteLine("usage: " + kind + " " + string.Join('|', names));
        return 2;
    }

    /// <summary>Runs the scenario in a child started in a fresh folder; fails unless it exits with 0, and gives its output lines.</summary>
    public static string[] Run(string assembly, string kind, string name)
    {
        DirectoryInfo work = Directory.CreateTempSubdirectory("vorn-scenario-");
        try
        {
            (int exitCode, string output) = DotnetProcess.Run(assembly, work.FullName, null, kind, name);
            Assert.True(exitCode == 0, kind + " " + name + " exited with " + exitCode + ":\n" + output);
            return output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
