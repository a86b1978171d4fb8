namespace Vorn.Animation;

/// <summary>A named event on one frame of a sprite-sheet animation.</summary>
public sealed class FrameEvent
{
    public int frame;

    public string? name;
}
