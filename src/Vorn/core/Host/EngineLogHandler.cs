namespace Vorn.Core.Host;

/// <summary>A handler of the engine's threaded log event; runs on the thread that logged.</summary>
public delegate void EngineLogHandler(string condition, string stackTrace, EngineLogType type);
