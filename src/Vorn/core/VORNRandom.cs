/*
 * Produces repeatable pseudo-random numbers from one integer of state. Both ways of seeding run
 * Step once, and each draw runs it once more before scaling the new state, so the order and number
 * of draws decide all later values.
 */
namespace Vorn.Core;

/// <summary>A linear congruential generator whose sequence depends only on its seed, bit for bit.</summary>
/// <remarks>Thread: one owner. All arithmetic wraps in 32 bits.</remarks>
public sealed class VORNRandom
{
    private const int Multiplier = 9301;
    private const int Increment = 49297;
    private const int Modulus = 233280;

    private int _randomSeed;

    /// <summary>Seeded from the local wall-clock seconds since 1970.</summary>
    public VORNRandom()
        : this(TimeProvider.System)
    {
    }

    public VORNRandom(int randomSeed0) => _randomSeed = Step(WrapAbs(randomSeed0));

    internal VORNRandom(TimeProvider clock)
    {
        DateTime local = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), clock.LocalTimeZone).DateTime;
        double seconds = (local - DateTime.UnixEpoch).TotalSeconds;
        int s = seconds >= int.MaxValue ? int.MaxValue : seconds <= int.MinValue ? int.MinValue : (int)seconds;
        _randomSeed = Step(s);
    }

    internal int State => _randomSeed;

    public int Next()
    {
        NextRandomSeed();
        return _randomSeed;
    }

    /// <summary>
    /// Gives 1 to maxNum for a maxNum of 1 to 9205, where the product still fits 32 bits. Seed 0
    /// starts at state 49297; the first draw moves it to 165494, so Next(10) returns 8.
    /// </summary>
    public int Next(int maxNum)
    {
        NextRandomSeed();
        return unchecked((maxNum * _randomSeed / Modulus) + 1);
    }

    /// <summary>
    /// Both ends are included: at state 165494, Next(5, 10) gives 5 + 992964 / 233280 = 9.
    /// </summary>
    public int Next(int minNum, int maxNum)
    {
        NextRandomSeed();
        return unchecked(minNum + (_randomSeed * (maxNum - minNum + 1) / Modulus));
    }

    public double Sample()
    {
        NextRandomSeed();
        return _randomSeed / (double)Modulus;
    }

    public double NextDouble() => Sample();

    /// <summary>
    /// The product can wrap to a negative number, so the sign is dropped after the remainder, which
    /// keeps the state within 0 to 233279.
    /// </summary>
    internal static int Step(int state) => WrapAbs(unchecked((state * Multiplier) + Increment) % Modulus);

    private void NextRandomSeed() => _randomSeed = Step(_randomSeed);

    private static int WrapAbs(int v) => v < 0 ? unchecked(-v) : v;
}
