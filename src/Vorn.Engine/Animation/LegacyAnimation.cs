using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Animation;

/// <summary>
/// The legacy animation component, to the least the framework's loaders need of it: clips held by name, a
/// default clip, and which clip was last asked to play. It samples no curves.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class LegacyAnimation : Behaviour, ITemplateFields
{
    private readonly List<(string Name, AnimationClip Clip)> _clips = [];
    private string? _playing;

    /// <summary>The default clip.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public int ClipCount => _clips.Count;

    /// <summary>Whether a clip was asked to play and not stopped.</summary>
    public bool IsPlaying => _playing is not null;

    /// <summary>Takes "clip" (the default clip, also added under its name), "clips" and "playAutomatically".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var reader = new TemplateFieldReader(fields, references);
        if (reader.AssetsField<AnimationClip>("clips") is { } clips)
        {
            foreach (AnimationClip? c in clips)
            {
                if (c is not null)
                {
                    AddClip(c, c.Name);
                }
            }
        }

        if (reader.AssetField<AnimationClip>("clip", null) is { } clip)
        {
            Clip = clip;
            AddClip(clip, clip.Name);
        }

        PlayAutomatically = reader.BoolField("playAutomatically", PlayAutomatically);
    }

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/>; a name already held keeps its clip.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        if (IndexOf(name) < 0)
        {
            _clips.Add((name, clip));
        }
    }

    public bool IsPlayingClip(string name) => string.Equals(_playing, name, StringComparison.Ordinal);

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play() => Clip is not null && Play(Clip.Name);

    /// <summary>Plays the clip of that name; false when there is none.</summary>
    public bool Play(string name)
    {
        if (IndexOf(name) < 0)
        {
            return false;
        }

        _playing = name;
        return true;
    }

    public void Stop() => _playing = null;

    private int IndexOf(string name)
    {
        for (int i = 0; i < _clips.Count; i++)
        {
            if (string.Equals(_clips[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
