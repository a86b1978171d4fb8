namespace Vorn.Engine.Timeline;

/// <summary>
/// The timeline side of one engine: the clip asset types its timelines may name, and the directors
/// that play. Once per frame, after the update callbacks, each playing director advances.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class TimelineWorld
{
    private readonly Engine _engine;
    private readonly MemberList<SequenceDirector> _playing = new();

    internal TimelineWorld(Engine engine)
    {
        _engine = engine;
        ClipTypes = new PlayableAssetTypes(message => engine.Log(LogKind.Warning, "Timeline: " + message));
    }

    /// <summary>The timeline of the current engine.</summary>
    public static TimelineWorld Current => Engine.RequireCurrent().Timeline;

    public PlayableAssetTypes ClipTypes { get; }

    /// <summary>Directors that play now.</summary>
    public int PlayingCount => _playing.LiveCount;

    /// <summary>Advances every playing director by <paramref name="deltaTime"/> seconds of scaled time.</summary>
    public void Update(float deltaTime)
    {
        _engine.CheckMainThread(nameof(TimelineWorld));
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
        {
            return;
        }

        // directors that start during the walk wait for the next frame
        int count = _playing.Count;
        using MemberList<SequenceDirector>.Walk walk = _playing.BeginWalk();
        for (int i = 0; i < count; i++)
        {
            if (_playing[i] is { } director)
            {
                Step(director, deltaTime);
            }
        }
    }

    internal void Add(SequenceDirector director) => _playing.Add(director);

    internal void Remove(SequenceDirector director) => _playing.Remove(director);

    private void Step(SequenceDirector director, float deltaTime)
    {
        try
        {
            director.Step(deltaTime);
        }
        catch (Exception e)
        {
            _engine.Log(LogKind.Exception, $"The director on {director.Name} failed: {e}");
        }
    }
}
