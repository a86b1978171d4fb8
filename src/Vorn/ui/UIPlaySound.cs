using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Plays a UI sound when <see cref="trigger"/> happens on its object: <see cref="audioClip"/>, or one of
/// <see cref="audioClips"/> in turn or at random, at <see cref="volume"/> through the kit's UI sound path.
/// </summary>
/// <remarks>Thread: main only. The pitch is kept but the UI sound path plays at the clip's own.</remarks>
public class UIPlaySound : Behaviour, IUIEventHandler, ITemplateFields
{
    public enum Trigger
    {
        OnClick,
        OnMouseOver,
        OnMouseOut,
        OnPress,
        OnRelease,
        Custom,
        OnEnable,
        OnDisable,
    }

    public enum PlayType
    {
        ByRandom = 0,
        InOrder = 1,
        Normal = 2,
    }

    public AudioClip? audioClip;
    public Trigger trigger = Trigger.OnClick;
    public float volume = 0.4f;
    public float pitch = 1f;

    /// <summary>The clips taken in turn or at random instead of <see cref="audioClip"/>.</summary>
    public List<AudioClip> audioClips = new();

    public PlayType playType = PlayType.Normal;

    /// <summary>The index of the clip played last.</summary>
    public int index;

    /// <summary>Takes "audioClip", "audioClips", "trigger", "volume", "pitch" and "playType".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        audioClip = f.AssetField("audioClip", audioClip);
        if (f.AssetsField<AudioClip>("audioClips") is { } clips)
        {
            audioClips.Clear();
            foreach (AudioClip? clip in clips)
            {
                if (clip is not null)
                {
                    audioClips.Add(clip);
                }
            }
        }

        trigger = f.EnumField("trigger", trigger);
        volume = f.FloatField("volume", volume);
        pitch = f.FloatField("pitch", pitch);
        playType = f.EnumField("playType", playType);
    }

    /// <summary>
    /// The clip to play: <see cref="audioClip"/> in the normal mode or while <see cref="index"/> is past the
    /// list; in order, the next clip after the last one (wrapping to the first); at random, any of them.
    /// </summary>
    public AudioClip? GetClip()
    {
        int count = audioClips.Count;
        if (playType == PlayType.Normal || index >= count)
        {
            return audioClip;
        }

        if (playType == PlayType.InOrder)
        {
            index = index + 1 >= count ? 0 : index + 1;
        }
        else
        {
            index = Random.Shared.Next(count);
        }

        return audioClips[index];
    }

    public void Play() => UITools.PlaySound(GetClip(), volume, pitch);

    public void OnHover(bool isOver)
    {
        if ((isOver && trigger == Trigger.OnMouseOver) || (!isOver && trigger == Trigger.OnMouseOut))
        {
            PlayIfEnabled();
        }
    }

    public void OnPress(bool isPressed)
    {
        if ((isPressed && trigger == Trigger.OnPress) || (!isPressed && trigger == Trigger.OnRelease))
        {
            PlayIfEnabled();
        }
    }

    public void OnClick()
    {
        if (trigger == Trigger.OnClick)
        {
            PlayIfEnabled();
        }
    }

    protected override void OnEnable()
    {
        if (trigger == Trigger.OnEnable)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        if (trigger == Trigger.OnDisable)
        {
            Play();
        }
    }

    private void PlayIfEnabled()
    {
        if (Enabled)
        {
            Play();
        }
    }
}
