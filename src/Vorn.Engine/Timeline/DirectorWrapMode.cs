namespace Vorn.Engine.Timeline;

/// <summary>What a playing director does when its time reaches the end of its timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>It stays at the end, still playing, and evaluates the last moment every frame.</summary>
    Hold = 0,

    /// <summary>It starts again from the beginning.</summary>
    Loop = 1,

    /// <summary>It evaluates the last moment, then stops.</summary>
    None = 2,
}
