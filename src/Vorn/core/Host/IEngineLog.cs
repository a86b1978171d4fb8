using EngineLogCallback = Vorn.Engine.Logging.LogCallback;

namespace Vorn.Core.Host;

/// <summary>The engine's log stream as the core services use it.</summary>
/// <remarks>Thread: any. Every write raises the threaded handlers on the writing thread.</remarks>
public interface IEngineLog
{
    void Log(string text);

    void LogWarning(string text);

    void LogError(string text);

    void AddThreadedHandler(EngineLogCallback handler);

    void RemoveThreadedHandler(EngineLogCallback handler);
}
