namespace Vorn.Engine.Timing;

/// <summary>
/// Shortcuts to <see cref="Engine.Current"/>'s <see cref="EngineTime"/>. Thread: main; throws when no
/// engine is current.
/// </summary>
public static class Time
{
    public static EngineTime Current => Engine.RequireCurrent().Time;

    public static float DeltaTime => Current.DeltaTime;

    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }

    public static int FrameCount => Current.FrameCount;

    public static float RealtimeSinceStartup => Current.RealtimeSinceStartup;

    public static float FixedDeltaTime
    {
        get => Current.FixedDeltaTime;
        set => Current.FixedDeltaTime = value;
    }

    public static float MaximumDeltaTime
    {
        get => Current.MaximumDeltaTime;
        set => Current.MaximumDeltaTime = value;
    }

    /// <summary>Scaled seconds since start (see <see cref="EngineTime.Time"/>).</summary>
    public static float Elapsed => Current.Time;

    public static float UnscaledTime => Current.UnscaledTime;
}
