namespace Vorn.Engine.Timeline;

/// <summary>Whether a director's timeline advances.</summary>
public enum PlayState
{
    /// <summary>Held still: stopped, paused, or only evaluated on request.</summary>
    Paused = 0,

    Playing = 1,
}
