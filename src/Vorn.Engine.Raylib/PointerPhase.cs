namespace Vorn.Engine.Raylib;

/// <summary>What happened to the mouse-driven finger since the last frame.</summary>
public enum PointerPhase
{
    Began,
    Moved,
    Ended,
}
