namespace Vorn.Engine.Audio;

/// <summary>Where a source is in its play.</summary>
public enum AudioPlayState
{
    Stopped = 0,

    /// <summary>Asked to play after a delay that has not passed yet; counts as playing, at time 0.</summary>
    Delayed = 1,

    Playing = 2,
    Paused = 3,
}
