using System.Diagnostics;
using Vorn.Engine;

namespace Vorn.Resources;

/// <summary>The clocks of the engine current on the calling flow; real time from creation when there is none.</summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class EngineResourceClock : IResourceClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public float GameTime => Engine.Engine.Current is { IsDisposed: false } engine ? engine.Time.Time : Fallback;

    public float RealtimeSinceStartup =>
        Engine.Engine.Current is { IsDisposed: false } engine ? engine.Time.RealtimeSinceStartup : Fallback;

    private float Fallback => (float)Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
