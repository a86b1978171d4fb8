namespace Vorn.Engine.Logging;

/// <summary>Kind of an entry in the engine log stream.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
