using Vorn.Platform;

namespace Vorn.Tests.Platform;

/// <summary>A child process that dies of an exception thrown on a worker thread while the desktop crash handler watches.</summary>
internal static class CrashDumpScenario
{
    public const string Message = "boom from a worker";

    public static int Run(string folder, TextWriter output)
    {
        var handler = new ManagedCrashHandler { CatchUnhandledExceptions = true };
        handler.Install(folder, (written, path) =>
        {
            output.WriteLine("dump " + written + " " + path);
            output.Flush();
        });
        var worker = new Thread(static () => throw new InvalidOperationException(Message));
        worker.Start();
        worker.Join();
        output.WriteLine("still alive");
        return 0;
    }
}
