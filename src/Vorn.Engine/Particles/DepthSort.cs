using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Vorn.Engine.Particles;

/// <summary>
/// Sorts unique keys that come nearly in order, as the particles' depth keys in last frame's order do:
/// most are at most a few places from where they belong. The keys pass through a window of the
/// <see cref="Window"/> largest so far, kept sorted without branches; the smallest leaves it each step
/// and is final. A key below the last one that left (a particle that moved far, a new one) is put aside,
/// and those are sorted alone and merged in at the end.
/// </summary>
internal static class DepthSort
{
    /// <summary>Keys held back at once; one that belongs further back than this is put aside.</summary>
    public const int Window = 4;

    /// <summary>
    /// <paramref name="keys"/> sorted, in <paramref name="work"/> (of at least <see cref="Window"/> more);
    /// <paramref name="aside"/> holds as many as <paramref name="keys"/>.
    /// </summary>
    public static Span<long> Sort(ReadOnlySpan<long> keys, Span<long> work, Span<long> aside) =>
        Sort(keys, work, aside, Sse42.IsSupported);

    internal static Span<long> Sort(ReadOnlySpan<long> keys, Span<long> work, Span<long> aside, bool vectors)
    {
        int n = keys.Length;
        if (work.Length < n + Window || aside.Length < n)
        {
            throw new ArgumentException("The work and aside spans are too short for the keys.");
        }

        int count = vectors && Sse42.IsSupported ? PassVectors(keys, work, aside) : PassScalars(keys, work, aside);
        // the window starts full of the smallest key, which leaves first
        Span<long> sorted = work.Slice(Window, n);
        Merge(sorted, n - count, aside[..count]);
        return sorted;
    }

    /// <summary>The window in two pairs of lanes: each key is merged in by compares and blends.</summary>
    private static int PassVectors(ReadOnlySpan<long> keys, Span<long> work, Span<long> aside)
    {
        Vector128<long> top = Vector128.Create(long.MaxValue);
        Vector128<long> low = Vector128.Create(long.MinValue);
        Vector128<long> high = low;
        long last = long.MinValue;
        int w = 0;
        int count = 0;
        ref long to = ref work[0];
        foreach (long x in keys)
        {
            if (x < last)
            {
                aside[count++] = x;
                continue;
            }

            Vector128<long> key = Vector128.Create(x);
            Vector128<long> aboveLow = Sse42.CompareGreaterThan(key, low);
            Vector128<long> aboveHigh = Sse42.CompareGreaterThan(key, high);
            // lane by lane: the larger of each and the key, the smallest of all leaving from lane 0
            Vector128<long> maxLow = Sse41.BlendVariable(low, key, aboveLow);
            Vector128<long> maxHigh = Sse41.BlendVariable(high, key, aboveHigh);
            last = Sse41.BlendVariable(key, low, aboveLow).ToScalar();
            // the window moved down one lane, the largest over the top
            Vector128<long> nextLow = Sse2.Shuffle(low.AsDouble(), high.AsDouble(), 0b01).AsInt64();
            Vector128<long> nextHigh = Sse2.Shuffle(high.AsDouble(), top.AsDouble(), 0b01).AsInt64();
            low = Sse41.BlendVariable(nextLow, maxLow, Sse42.CompareGreaterThan(nextLow, maxLow));
            high = Sse41.BlendVariable(nextHigh, maxHigh, Sse42.CompareGreaterThan(nextHigh, maxHigh));
            Unsafe.Add(ref to, w++) = last;
        }

        low.CopyTo(work[w..]);
        high.CopyTo(work[(w + 2)..]);
        return count;
    }

    /// <summary>The same window in four numbers, for machines without the vector compares.</summary>
    private static int PassScalars(ReadOnlySpan<long> keys, Span<long> work, Span<long> aside)
    {
        long o0 = long.MinValue;
        long o1 = o0;
        long o2 = o0;
        long o3 = o0;
        long last = o0;
        int w = 0;
        int count = 0;
        foreach (long x in keys)
        {
            if (x < last)
            {
                aside[count++] = x;
                continue;
            }

            last = Math.Min(o0, x);
            long n0 = Math.Min(o1, Math.Max(o0, x));
            long n1 = Math.Min(o2, Math.Max(o1, x));
            long n2 = Math.Min(o3, Math.Max(o2, x));
            o3 = Math.Max(o3, x);
            (o0, o1, o2) = (n0, n1, n2);
            work[w++] = last;
        }

        work[w] = o0;
        work[w + 1] = o1;
        work[w + 2] = o2;
        work[w + 3] = o3;
        return count;
    }

    /// <summary>
    /// Merges <paramref name="aside"/> into <paramref name="keys"/>, whose first <paramref name="kept"/> are
    /// sorted: from the back, so that the kept run is read before it is written over, the kept keys between
    /// two put aside moving as one block.
    /// </summary>
    private static void Merge(Span<long> keys, int kept, Span<long> aside)
    {
        if (aside.IsEmpty)
        {
            return;
        }

        aside.Sort();
        int x = kept;
        int w = keys.Length;
        for (int y = aside.Length - 1; y >= 0; y--)
        {
            long key = aside[y];
            int at = keys[..x].BinarySearch(key);
            // an equal key (only the window's first, if given) goes before it
            at = at < 0 ? ~at : at;
            int run = x - at;
            keys.Slice(at, run).CopyTo(keys.Slice(w - run, run));
            w -= run + 1;
            keys[w] = key;
            x = at;
        }
    }
}
