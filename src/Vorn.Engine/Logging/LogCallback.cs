namespace Vorn.Engine.Logging;

/// <summary>Receives one entry of the engine log stream: its text, its stack trace (may be empty) and its kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);
