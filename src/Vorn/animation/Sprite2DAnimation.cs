using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// One sprite-sheet animation: the atlas template it plays from, its frames' sprite names, frames per second
/// and named frame events. Its animator knows it by the name of the object that carries it.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class Sprite2DAnimation : Behaviour, ITemplateFields
{
    public const int DefaultFrameRate = 20;

    private string? _atlas;
    private string[]? _sprites;
    private bool _loop = true;
    private FrameEvent[]? _frameEvents;

    // the animators showing this animation now, told when what they step by changes
    private readonly List<Sprite2DAnimator> _players = [];

    /// <summary>Resource path of the atlas template (one whose root carries a multi-atlas).</summary>
    public string? atlas
    {
        get => _atlas;
        set => Changed(ref _atlas, value);
    }

    /// <summary>Sprite names of the frames, in order.</summary>
    public string[]? sprites
    {
        get => _sprites;
        set => Changed(ref _sprites, value);
    }

    /// <summary>Frames per second (values below 1 play at 1).</summary>
    public int frame = DefaultFrameRate;

    /// <summary>Shown mirrored horizontally.</summary>
    public bool flip;

    /// <summary>Starts over after the last frame.</summary>
    public bool loop
    {
        get => _loop;
        set => Changed(ref _loop, value);
    }

    /// <summary>Frame index → event name, built from <see cref="frameEvents"/> on the first lookup.</summary>
    public Dictionary<int, string>? frame2Event;

    public FrameEvent[]? frameEvents
    {
        get => _frameEvents;
        set => Changed(ref _frameEvents, value);
    }

    /// <summary>"atlas", "sprites", "frame", "flip", "loop" and "frameEvents" ([{"frame", "name"}]).</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("atlas", out SerializedValue a))
        {
            atlas = a.AsString();
        }

        if (f.Has("sprites", out SerializedValue s))
        {
            IReadOnlyList<SerializedValue> items = s.AsList();
            var names = new string[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                names[i] = items[i].AsString();
            }

            sprites = names;
        }

        frame = f.IntField("frame", frame);
        flip = f.BoolField("flip", flip);
        loop = f.BoolField("loop", loop);
        if (f.Has("frameEvents", out SerializedValue e))
        {
            IReadOnlyList<SerializedValue> items = e.AsList();
            var events = new FrameEvent[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                events[i] = new FrameEvent { frame = items[i]["frame"].AsInt(), name = items[i]["name"].AsString() };
            }

            frameEvents = events;
            frame2Event = null;
        }
    }

    /// <summary>The event name of frame <paramref name="frame"/>, or none; a later event of the same frame wins.</summary>
    public string? GetFrameEventName(int frame)
    {
        if (frameEvents is null)
        {
            return null;
        }

        if (frame2Event is null)
        {
            frame2Event = new Dictionary<int, string>(frameEvents.Length);
            foreach (FrameEvent? e in frameEvents)
            {
                if (e is not null)
                {
                    frame2Event[e.frame] = e.name ?? string.Empty;
                }
            }
        }

        return frame2Event.TryGetValue(frame, out string? name) ? name : null;
    }

    public bool HasFrameEvent() => frameEvents is { Length: > 0 };

    internal void AddPlayer(Sprite2DAnimator animator) => _players.Add(animator);

    internal void RemovePlayer(Sprite2DAnimator animator) => _players.Remove(animator);

    private void Changed<T>(ref T field, T value)
    {
        field = value;
        for (int i = 0; i < _players.Count; i++)
        {
            _players[i].RefreshRunner();
        }
    }
}
