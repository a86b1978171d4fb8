namespace Vorn.Engine.Audio;

/// <summary>How a 3D source's loudness falls with its distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full up to the minimum distance, then minimum distance over distance, held from the maximum distance on.</summary>
    Logarithmic = 0,

    /// <summary>Full up to the minimum distance, straight down to silence at the maximum distance.</summary>
    Linear = 1,

    /// <summary>The source's own curve over distance divided by the maximum distance (0 to 1), clamped to 0..1.</summary>
    Custom = 2,
}
