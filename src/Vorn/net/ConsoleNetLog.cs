namespace Vorn.Net;

/// <summary>Writes connection log lines to the console; tagged info lines are below the threshold and dropped. Thread: any.</summary>
public sealed class ConsoleNetLog : INetLog
{
    public static ConsoleNetLog Instance { get; } = new();

    private ConsoleNetLog()
    {
    }

    public void Log(string line) => Console.Out.WriteLine(line);

    public void LogError(string line) => Console.Error.WriteLine(line);

    public void Info(string tag, string text)
    {
    }

    public void LogException(string tag, Exception exception) =>
        Console.Error.WriteLine($"[{tag}] Exception: {exception.Message} , {exception.StackTrace}");
}
