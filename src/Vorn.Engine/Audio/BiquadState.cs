namespace Vorn.Engine.Audio;

/// <summary>The two delays of one channel through a <see cref="Biquad"/>.</summary>
internal struct BiquadState
{
    public float Z1;
    public float Z2;
}
