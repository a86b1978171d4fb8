using Vorn.Audio;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;

namespace Vorn.UI;

/// <summary>
/// The widget kit's tool class. This half holds the makers' stored sound settings (music and sound switches
/// and volumes, in the preference store under keys beginning "Pelor.") and the route of the kit's UI sounds
/// into the audio manager's effect slots.
/// </summary>
/// <remarks>
/// Thread: main only. The settings live in the entered <see cref="UIKitContext"/>. They are not on the kit's
/// script surface: the scripts reach them through <see cref="AudioManager"/>, which clamps volumes first.
/// </remarks>
public static partial class UITools
{
    public static bool musicOn
    {
        get => Sound.MusicOn;
        set => Sound.MusicOn = value;
    }

    public static bool soundOn
    {
        get => Sound.SoundOn;
        set => Sound.SoundOn = value;
    }

    public static float musicVolume
    {
        get => Sound.MusicVolume;
        set => Sound.MusicVolume = value;
    }

    public static float soundVolume
    {
        get => Sound.SoundVolume;
        set => Sound.SoundVolume = value;
    }

    /// <summary>Plays a UI sound (a click, a list selection) at volume 1.</summary>
    public static AudioSource? PlaySound(AudioClip? clip) => PlaySound(clip, 1f, 1f);

    public static AudioSource? PlaySound(AudioClip? clip, float volume) => PlaySound(clip, volume, 1f);

    /// <summary>
    /// Plays a UI sound once, 2D, in an effect slot of UI priority, at the sound volume times
    /// <paramref name="volume"/>; null when sound is off, no slot is free enough or there is no clip. The
    /// pitch is not used. Makes the audio manager when there is none.
    /// </summary>
    public static AudioSource? PlaySound(AudioClip? clip, float volume, float pitch) => AudioManager.Instance.PlayUISFX(clip, volume);

    private static SoundSettings Sound => UIKitContext.Current.Sound;
}
