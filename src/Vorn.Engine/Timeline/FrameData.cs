namespace Vorn.Engine.Timeline;

/// <summary>What a clip's behaviour is told about the frame it is called in.</summary>
public readonly struct FrameData
{
    public FrameData(float deltaTime, double effectiveSpeed, bool seeking, bool directorPaused)
    {
        DeltaTime = deltaTime;
        EffectiveSpeed = effectiveSpeed;
        Seeking = seeking;
        DirectorPaused = directorPaused;
    }

    /// <summary>Timeline seconds that passed since the last evaluation (0 for an evaluation on request).</summary>
    public float DeltaTime { get; }

    /// <summary>The speed the timeline advances at.</summary>
    public double EffectiveSpeed { get; }

    /// <summary>Always 1: clips are not blended.</summary>
    public float Weight => 1f;

    /// <summary>True for an evaluation on request (<see cref="SequenceDirector.Evaluate"/>) rather than playback.</summary>
    public bool Seeking { get; }

    /// <summary>For a pause: true when the director paused; false when the clip's span ended or the timeline stopped.</summary>
    public bool DirectorPaused { get; }
}
