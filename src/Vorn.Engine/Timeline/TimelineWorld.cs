namespace Vorn.Engine.Timeline;

/// <summary>
/// The timeline side of one engine: the clip asset types its timelines may name, and the directors
/// that play. Once per frame, after the update callbacks, each playing director advances.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class TimelineWorld
{
    private readonly Engine _engine;
    private SequenceDirector?[] _playing = new SequenceDirector?[8];
    private int _count;
    private bool _walking;
    private bool _holes;

    internal TimelineWorld(Engine engine)
    {
        _engine = engine;
        ClipTypes = new PlayableAssetTypes(message => engine.Log(LogKind.Warning, "Timeline: " + message));
    }

    /// <summary>The timeline of the current engine.</summary>
    public static TimelineWorld Current => Engine.RequireCurrent().Timeline;

    public PlayableAssetTypes ClipTypes { get; }

    /// <summary>Directors that play now.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
            {
                n += _playing[i] is null ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>Advances every playing director by <paramref name="deltaTime"/> seconds of scaled time.</summary>
    public void Update(float deltaTime)
    {
        _engine.CheckMainThread(nameof(TimelineWorld));
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
        {
            return;
        }

        // directors that start during the walk wait for the next frame; those that stop leave a hole
        int count = _count;
        _walking = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (_playing[i] is { } director)
                {
                    Step(director, deltaTime);
                }
            }
        }
        finally
        {
            _walking = false;
            Compact();
        }
    }

    internal void Add(SequenceDirector director)
    {
        if (director.WorldIndex >= 0)
        {
            return;
        }

        if (_count == _playing.Length)
        {
            Array.Resize(ref _playing, _playing.Length * 2);
        }

        director.WorldIndex = _count;
        _playing[_count++] = director;
    }

    internal void Remove(SequenceDirector director)
    {
        int index = director.WorldIndex;
        if (index < 0 || index >= _count || !ReferenceEquals(_playing[index], director))
        {
            return;
        }

        _playing[index] = null;
        director.WorldIndex = -1;
        _holes = true;
        if (!_walking)
        {
            Compact();
        }
    }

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

    private void Compact()
    {
        if (!_holes)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            if (_playing[read] is { } d)
            {
                d.WorldIndex = write;
                _playing[write++] = d;
            }
        }

        Array.Clear(_playing, write, _count - write);
        _count = write;
        _holes = false;
    }
}
