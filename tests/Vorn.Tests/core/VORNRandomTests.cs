/*
 * Pins VORNRandom to fixed numbers, so a change in its arithmetic shows at once. The constructor
 * steps the seed, or the clock's local seconds, once into State, and each draw steps State again
 * and works from the new value. The tests therefore read State before they draw.
 */
using Vorn.Core;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public sealed class VORNRandomTests
{
    [Theory]
    [InlineData(12345, 96382, new[] { 3239, 82116, 51493, 61850 })]
    [InlineData(-12345, 96382, new[] { 3239, 82116, 51493, 61850 })]
    [InlineData(0, 49297, new[] { 165494, 127551, 172348, 191165 })]
    [InlineData(int.MinValue, 91951, new[] { 81068, 101805, 54082, 114299 })]
    public void Seeds_give_the_same_sequence_everywhere(int seed, int state, int[] next)
    {
        var r = new VORNRandom(seed);

        Assert.Equal(state, r.State);
        Assert.Equal(next, new[] { r.Next(), r.Next(), r.Next(), r.Next() });
    }

    /// <summary>
    /// The values fit from * 9301 + 49297 in a 32-bit int, then the remainder by 233280 without its
    /// sign: 230882 gives 2147482779, which still fits, while 230883 wraps to -2147475216, with
    /// remainder -132816.
    /// </summary>
    [Theory]
    [InlineData(233279, 9220)]
    [InlineData(230882, 140379)]
    [InlineData(230883, 132816)]
    [InlineData(0, 49297)]
    public void A_step_wraps_in_32_bits(int from, int to)
    {
        Assert.Equal(to, VORNRandom.Step(from));
    }

    [Fact]
    public void Ranged_draws_and_samples_come_from_the_new_state()
    {
        // 3239 / 233280 * 100 is about 1.39, yet 2 is expected, so this overload does not simply
        // truncate.
        Assert.Equal(2, new VORNRandom(12345).Next(100));
        Assert.Equal(1, new VORNRandom(12345).Next(1, 6));
        Assert.Equal(3239 / 233280.0, new VORNRandom(12345).Sample());
        Assert.Equal(3239 / 233280.0, new VORNRandom(12345).NextDouble());

        var r = new VORNRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(r.Next(1, 9205), 1, 9205);
        }
    }

    [Fact]
    public void The_clock_seed_is_local_seconds_since_1970_without_absolute_value()
    {
        // The zone's 3600 seconds plus the clock's 100 make the 3700 expected below.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus1", TimeSpan.FromHours(1), "plus1", "plus1");
        var clock = new FakeClock(DateTimeOffset.UnixEpoch.AddSeconds(100), zone);

        Assert.Equal(VORNRandom.Step(3700), new VORNRandom(clock).State);
    }
}
