using System.Numerics;

namespace Vorn.Engine.Particles;

/// <summary>
/// The arrays a billboard fill works in and leaves nothing in, one set to a thread: every system's fill
/// reuses them, so they stay in the cache from one system to the next.
/// </summary>
internal sealed class FillScratch
{
    [ThreadStatic]
    private static FillScratch? s_current;

    public float[] Depths { get; private set; } = [];

    public Vector3[] Centres { get; private set; } = [];

    public long[] Keys { get; private set; } = [];

    public long[] Sorted { get; private set; } = [];

    public long[] Aside { get; private set; } = [];

    public int[] Order { get; private set; } = [];

    /// <summary>The thread's arrays, each with room for <paramref name="particles"/>.</summary>
    public static FillScratch For(int particles)
    {
        FillScratch scratch = s_current ??= new FillScratch();
        if (scratch.Depths.Length < particles)
        {
            int capacity = Math.Max(256, (int)BitOperations.RoundUpToPowerOf2((uint)particles));
            scratch.Depths = new float[capacity];
            scratch.Centres = new Vector3[capacity];
            scratch.Keys = new long[capacity];
            scratch.Sorted = new long[capacity + DepthSort.Window];
            scratch.Aside = new long[capacity];
            scratch.Order = new int[capacity];
        }

        return scratch;
    }
}
