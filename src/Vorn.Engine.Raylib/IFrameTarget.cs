namespace Vorn.Engine.Raylib;

/// <summary>
/// The engine side that a host drives: one call per frame, after input was delivered. The target calls the
/// host's render method from its render phase. Main thread only.
/// </summary>
public interface IFrameTarget
{
    /// <summary>Set when the application asked to quit; the host stops before the next frame.</summary>
    bool QuitRequested { get; }

    void RunFrame(double deltaSeconds);
}
