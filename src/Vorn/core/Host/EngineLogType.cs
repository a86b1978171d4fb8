namespace Vorn.Core.Host;

/// <summary>Kinds of entries in the engine's log stream.</summary>
public enum EngineLogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
