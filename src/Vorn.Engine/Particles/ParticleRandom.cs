namespace Vorn.Engine.Particles;

/// <summary>
/// The numbers a particle system draws its particles' start values from: a 32-bit xorshift, so that a
/// seed always gives the same effect (screenshots and tests depend on it). A value type, kept in its system.
/// </summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed)
    {
        // xorshift never leaves 0; mix the seed so that neighbouring seeds start far apart
        uint s = seed * 0x9E3779B9u + 0x6D2B79F5u;
        _state = s == 0 ? 0x6D2B79F5u : s;
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A float in [-1, 1).</summary>
    public float NextSigned() => Next01() * 2f - 1f;
}
