namespace Vorn.Engine.Audio;

/// <summary>Whether a clip's sound is ready to play.</summary>
public enum AudioDataLoadState
{
    Unloaded = 0,
    Loaded = 1,

    /// <summary>The data could not be decoded; <see cref="Assets.AudioClip.LoadError"/> says why.</summary>
    Failed = 2,
}
