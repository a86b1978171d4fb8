/*
 * Runs DepthSort.Sort over inputs from sorted to fully shuffled and compares the result with the
 * library's own ordering. Cases pairs each name in s_inputs with the vector path on and off, so a
 * new input is tested both ways as soon as it is added there. Jittered makes the larger disordered
 * inputs from fixed seeds, so a failure repeats.
 */
using Vorn.Engine.Particles;

namespace Vorn.Engine.Tests.Particles;

/// <summary>The nearly-in-order sort behind the particles' back-to-front order, with vectors and without.</summary>
public sealed class DepthSortTests
{
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (string name in s_inputs.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }

        return data;
    }

    /// <summary>
    /// Holds functions, not arrays, so each run sorts a fresh array and cannot see what an earlier
    /// run did to it.
    /// </summary>
    private static readonly Dictionary<string, Func<long[]>> s_inputs = new()
    {
        ["empty"] = () => [],
        ["one"] = () => [42],
        ["fewer than the window, backwards"] = () => [3, 2, 1],
        ["in order"] = () => Enumerable.Range(0, 300).Select(i => (long)i * 7).ToArray(),
        ["backwards: all but the first put aside"] = () => Enumerable.Range(0, 300).Select(i => 1000L - i).ToArray(),
        ["neighbours swapped"] = () => Jittered(400, seed: 1, reach: 3, far: 0),
        ["neighbours swapped and far movers"] = () => Jittered(400, seed: 2, reach: 3, far: 40),
        ["shuffled"] = () => Jittered(500, seed: 3, reach: 500, far: 0),
        // the extremes of the keys: gone places sort last as equal largest keys, and the smallest key first
        ["extremes and equal largest"] = () => [long.MaxValue, 5, long.MinValue, long.MaxValue, -3, long.MaxValue, 0, 7, 6],
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keys_come_out_sorted_whatever_their_disorder(string input, bool vectors)
    {
        long[] keys = s_inputs[input]();
        // The work span needs a whole window beyond the keys, while aside needs room for as many
        // keys as there are, since nearly all of them may be put aside.
        long[] work = new long[keys.Length + DepthSort.Window];
        long[] aside = new long[keys.Length];

        long[] sorted = DepthSort.Sort(keys, work, aside, vectors).ToArray();

        long[] expected = keys.Order().ToArray();
        Assert.Equal(expected, sorted);
    }

    [Fact]
    public void Short_work_or_aside_spans_are_refused()
    {
        long[] keys = [3, 1, 2];
        // One span is too short at a time: first work lacks the extra window, then aside has one
        // place for three keys.
        Assert.Throws<ArgumentException>(() => DepthSort.Sort(keys, new long[keys.Length], new long[keys.Length]));
        Assert.Throws<ArgumentException>(() => DepthSort.Sort(keys, new long[keys.Length + DepthSort.Window], new long[1]));
    }

    /// <summary>Unique keys each moved up to <paramref name="reach"/> places, and <paramref name="far"/> moved anywhere.</summary>
    private static long[] Jittered(int n, int seed, int reach, int far)
    {
        var random = new Random(seed);
        // The step keeps keys unique and the offset gives both signs: place 49 holds -999,853 and
        // place 50 holds 150.
        long[] keys = Enumerable.Range(0, n).Select(i => (long)i * 1_000_003 - 50_000_000).ToArray();
        for (int i = 0; i < n; i++)
        {
            // Next excludes its upper bound, hence reach + 1: a reach of 3 draws -3 to 3. Clamping
            // keeps the ends in range.
            int j = Math.Clamp(i + random.Next(-reach, reach + 1), 0, n - 1);
            (keys[i], keys[j]) = (keys[j], keys[i]);
        }

        for (int f = 0; f < far; f++)
        {
            int i = random.Next(n);
            int j = random.Next(n);
            (keys[i], keys[j]) = (keys[j], keys[i]);
        }

        return keys;
    }
}
