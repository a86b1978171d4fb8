using Vorn.Engine.Assets;

namespace Vorn.UI;

public static partial class UITools
{
    /// <summary>Plays a UI sound; until the audio manager's effect slots exist, the sound goes nowhere.</summary>
    public static void PlaySound(AudioClip? clip, float volume, float pitch)
    {
    }
}
