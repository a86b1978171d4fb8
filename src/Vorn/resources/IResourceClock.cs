namespace Vorn.Resources;

/// <summary>The two engine clocks the loaders read, in seconds.</summary>
/// <remarks>Thread: main only.</remarks>
public interface IResourceClock
{
    /// <summary>The frame clock, which follows the time scale.</summary>
    float GameTime { get; }

    /// <summary>Real time since start-up.</summary>
    float RealtimeSinceStartup { get; }
}
