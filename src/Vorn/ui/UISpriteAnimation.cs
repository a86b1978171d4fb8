/*
 * Steps the UISprite on the same object through the atlas sprites that share a name prefix. Each
 * Update rebuilds the frame list if the atlas or prefix has changed, adds the elapsed time,
 * advances the index and writes the frame's name to the sprite.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Plays the sprites of its sprite's atlas whose names start with <see cref="namePrefix"/>, in name order,
/// <see cref="framesPerSecond"/> a second, looping.
/// </summary>
/// <remarks>Thread: main only. A frame rate of 0 holds the first frame.</remarks>
public sealed class UISpriteAnimation : Behaviour, ITemplateFields
{
    private readonly List<string> _frames = new();
    private UISprite? _sprite;
    /// <summary>
    /// The atlas the list was built from; null forces a rebuild, which is how a new prefix takes
    /// effect at the next Update.
    /// </summary>
    private UIAtlas? _framesOf;
    private string _prefix = "";
    private int _fps = 30;
    private float _delta;
    private int _index;

    public int framesPerSecond
    {
        get => _fps;
        set => _fps = Math.Clamp(value, 0, 120);
    }

    public string namePrefix
    {
        get => _prefix;
        set
        {
            if (_prefix != (value ?? ""))
            {
                _prefix = value ?? "";
                _framesOf = null;
                _index = 0;
            }
        }
    }

    public int frames => _frames.Count;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        framesPerSecond = f.IntField("framesPerSecond", _fps);
        if (f.Has("namePrefix", out SerializedValue prefix))
        {
            namePrefix = prefix.AsString();
        }
    }

    protected override void Update()
    {
        _sprite ??= GetComponent<UISprite>();
        if (_sprite?.atlas is not { } atlas)
        {
            return;
        }

        if (!ReferenceEquals(atlas, _framesOf))
        {
            RebuildFrames(atlas);
        }

        if (_frames.Count == 0)
        {
            return;
        }

        if (_fps > 0 && _frames.Count > 1)
        {
            _delta += Engine.Time.DeltaTime;
            float rate = 1f / _fps;
            // The loop catches up after a slow frame: at 10 a second, 0.35 s gives three steps and
            // leaves 0.05 s for later.
            while (_delta >= rate)
            {
                _delta -= rate;
                _index = (_index + 1) % _frames.Count;
            }
        }

        // A name set from elsewhere is replaced here, even at a frame rate of 0.
        if (_sprite.spriteName != _frames[_index])
        {
            _sprite.spriteName = _frames[_index];
        }
    }

    private void RebuildFrames(UIAtlas atlas)
    {
        _framesOf = atlas;
        _frames.Clear();
        foreach (UISpriteData sd in atlas.spriteList)
        {
            if (sd.name.StartsWith(_prefix, StringComparison.Ordinal))
            {
                _frames.Add(sd.name);
            }
        }

        // Ordinal order puts "run10" before "run2", so numbered frames need leading zeros.
        _frames.Sort(StringComparer.Ordinal);
        // Keeps the index inside a shorter list: 7 becomes 3 with four frames, and 0 with none.
        _index = Math.Min(_index, Math.Max(0, _frames.Count - 1));
    }
}
