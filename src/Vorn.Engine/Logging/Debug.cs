using System.Numerics;
using Vorn.Engine.Mathematics;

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

    /// <summary>A line of the current engine's debug view, for <paramref name="duration"/> seconds (at least this frame).</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f) =>
        Engine.RequireCurrent().Rendering.DebugLines.Add(start, end, color, duration);

    /// <summary>A line from <paramref name="start"/> along <paramref name="direction"/>, its length included.</summary>
    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f) =>
        DrawLine(start, start + direction, color, duration);

    private static EngineLog Stream => Engine.RequireCurrent().LogStream;
}
