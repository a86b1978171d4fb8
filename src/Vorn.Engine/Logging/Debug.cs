namespace Vorn.Engine.Logging;

/// <summary>Log calls that write to the current engine's log stream, for code that holds no engine.</summary>
/// <remarks>Any thread that has the engine's context entered.</remarks>
public sealed class Debug
{
    private Debug()
    {
    }

    public static void Log(object? message) => Stream.Log(message);

    public static void LogWarning(object? message) => Stream.LogWarning(message);

    public static void LogError(object? message) => Stream.LogError(message);

    public static void LogAssertion(object? message) => Stream.LogAssertion(message);

    public static void LogException(Exception exception) => Stream.LogException(exception);

    private static EngineLog Stream => Engine.RequireCurrent().LogStream;
}
