using Vorn.Core;
using Vorn.Engine.Logging;

namespace Vorn.Net;

/// <summary>
/// The connections' default log: engine lines go to the log stream of the engine the connection was made
/// in (so error entries reach the framework's log hook and the scripts' error handler), tagged lines to
/// <see cref="VORNLog"/>. Without an engine, engine lines go to the console. Thread: any.
/// </summary>
public sealed class FrameworkNetLog : INetLog
{
    private readonly EngineLog? _engineLog;

    private FrameworkNetLog(EngineLog? engineLog) => _engineLog = engineLog;

    /// <summary>A log bound to the current engine's log stream, if an engine is current.</summary>
    public static FrameworkNetLog ForCurrentEngine() => new(Vorn.Engine.Engine.Current?.LogStream);

    public void Log(string line)
    {
        if (_engineLog is { } log)
        {
            log.Log(line);
        }
        else
        {
            Console.Out.WriteLine(line);
        }
    }

    public void LogError(string line)
    {
        if (_engineLog is { } log)
        {
            log.LogError(line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }

    // the text goes in as an argument, so braces in socket messages are never read as a format
    public void Info(string tag, string text) => VORNLog.Info(tag, "{0}", text);

    public void LogException(string tag, Exception exception) => VORNLog.LogException(tag, exception);
}
