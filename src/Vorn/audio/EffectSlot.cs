using Vorn.Engine.Audio;
using Vorn.Engine.Scene;

namespace Vorn.Audio;

/// <summary>
/// What the frame step reads of one effect slot: its source, the object it follows, the share of the music it leaves and
/// its fade record, side by side, so the thirty steps of a frame walk one array.
/// </summary>
/// <remarks>Thread: main only. The fade record, when active, always belongs to this slot's source.</remarks>
internal struct EffectSlot
{
    public AudioSource? Source;

    public Transform? Follow;

    /// <summary>What the music keeps while the effect plays: 1 minus its ducking, 1 when it ducks by 0.001 or less.</summary>
    public float MusicKept;

    public AudioFadeQueue Fade;
}
