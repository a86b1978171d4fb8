namespace Vorn.Engine;

/// <summary>Kinds of entries the engine writes to its log sink.</summary>
public enum LogKind
{
    Log,
    Warning,
    Error,
    Exception,
}
