using System.Numerics;

namespace Vorn.Engine.Physics2D;

/// <summary>The convex hull of a point set (monotone chain), counter-clockwise, without repeated or collinear points.</summary>
internal static class ConvexHull2D
{
    /// <summary>Writes the hull of <paramref name="points"/> into <paramref name="hull"/> (as long as the points); returns its size.</summary>
    public static int Build(ReadOnlySpan<Vector2> points, Span<Vector2> hull)
    {
        int n = points.Length;
        if (n < 3)
        {
            return 0;
        }

        Vector2[] sorted = points.ToArray();
        Array.Sort(sorted, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        Span<Vector2> chain = n <= 64 ? stackalloc Vector2[2 * n] : new Vector2[2 * n];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Turn(chain[k - 2], chain[k - 1], sorted[i]) <= 0f)
            {
                k--;
            }

            chain[k++] = sorted[i];
        }

        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Turn(chain[k - 2], chain[k - 1], sorted[i]) <= 0f)
            {
                k--;
            }

            chain[k++] = sorted[i];
        }

        int count = Math.Max(k - 1, 0);
        if (count < 3)
        {
            return 0;
        }

        chain[..count].CopyTo(hull);
        return count;
    }

    private static float Turn(Vector2 o, Vector2 a, Vector2 b) => Contacts2D.Cross(a - o, b - o);
}
