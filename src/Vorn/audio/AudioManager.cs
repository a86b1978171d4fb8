using System.Globalization;
using Vorn.Engine.Scene;

namespace Vorn.Audio;

/// <summary>The audio manager: music, ambient and sound-effect sources under the "AudioController" object.</summary>
/// <remarks>Thread: main only. One per engine, made on first use on a kept scene object.</remarks>
public sealed class AudioManager : Behaviour
{
    public const string ObjectName = "AudioController";
    public const string SfxTemplate = "Prefabs/Audio/SFX";
    public const int SfxSlotCount = 30;

    private readonly List<GameObject> _sfx = new(SfxSlotCount);

    /// <summary>The manager of the current engine, made on first use.</summary>
    public static AudioManager Instance
    {
        get
        {
            GameObject? go = GameObject.Find(ObjectName);
            if (go?.GetComponent<AudioManager>() is { } found)
            {
                return found;
            }

            go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            return go.AddComponent<AudioManager>();
        }
    }

    /// <summary>The sound-effect slots, "SFX00" to "SFX29".</summary>
    public IReadOnlyList<GameObject> SfxSlots => _sfx;

    /// <summary>Makes the thirty sound-effect slots from the template, replacing the ones of the last run.</summary>
    public void LoadSFXObj()
    {
        ClearSlots();
        var template = new GameObject("SFX");
        template.Transform.SetParent(Transform, false);
        for (int i = 0; i < SfxSlotCount; i++)
        {
            var slot = new GameObject(string.Format(CultureInfo.InvariantCulture, "SFX{0:D2}", i));
            slot.Transform.SetParent(Transform, false);
            _sfx.Add(slot);
        }

        template.SetActive(false);
    }

    /// <summary>Drops the audio state; the next run rebuilds it.</summary>
    public void Reset() => ClearSlots();

    private void ClearSlots()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyImmediate(Transform.GetChild(i).GameObject);
        }

        _sfx.Clear();
    }
}
