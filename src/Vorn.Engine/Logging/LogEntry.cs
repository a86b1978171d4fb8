namespace Vorn.Engine.Logging;

/// <summary>One entry of the engine log stream, as queued for the main-thread hook.</summary>
public readonly record struct LogEntry(string Condition, string StackTrace, LogType Type);
