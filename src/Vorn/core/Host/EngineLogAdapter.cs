using Vorn.Engine.Logging;

namespace Vorn.Core.Host;

/// <summary>The engine log stream behind <see cref="IEngineLog"/>; the core's hook rides its threaded event.</summary>
/// <remarks>Thread: any.</remarks>
public sealed class EngineLogAdapter : IEngineLog
{
    public EngineLogAdapter(EngineLog log) => Stream = log;

    public EngineLog Stream { get; }

    public void Log(string text) => Stream.Log(text);

    public void LogWarning(string text) => Stream.LogWarning(text);

    public void LogError(string text) => Stream.LogError(text);

    public void AddThreadedHandler(LogCallback handler) => Stream.MessageReceivedThreaded += handler;

    public void RemoveThreadedHandler(LogCallback handler) => Stream.MessageReceivedThreaded -= handler;
}
