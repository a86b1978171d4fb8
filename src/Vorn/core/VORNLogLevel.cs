/*
 * Numbers log levels by rising severity, from Trace at 1 to Error at 5.
 */
namespace Vorn.Core;

public enum VORNLogLevel
{
    All = 0,
    Trace = 1,
    Debug = 2,
    Info = 3,
    Warning = 4,
    Error = 5,
}
