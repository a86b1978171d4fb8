using System.Numerics;

namespace Vorn.Engine.Raylib;

/// <summary>Turns sampled mouse button and position into finger phases. Main thread only.</summary>
internal struct PointerTracker
{
    private bool _down;
    private Vector2 _last;

    /// <summary>The phase for this sample, or null when nothing changed.</summary>
    public PointerPhase? Sample(bool buttonDown, Vector2 position)
    {
        PointerPhase? phase = null;
        if (buttonDown && !_down)
            phase = PointerPhase.Began;
        else if (buttonDown && position != _last)
            phase = PointerPhase.Moved;
        else if (!buttonDown && _down)
            phase = PointerPhase.Ended;
        _down = buttonDown;
        _last = position;
        return phase;
    }
}
