using System.Numerics;

namespace Vorn.Engine.Rendering;

/// <summary>A growing run of matrices that is emptied and refilled every frame without allocating once grown.</summary>
internal sealed class MatrixBuffer
{
    private Matrix4x4[] _items = new Matrix4x4[64];

    public int Count { get; private set; }

    public ReadOnlySpan<Matrix4x4> Span => _items.AsSpan(0, Count);

    public ref Matrix4x4 this[int index] => ref _items[index];

    /// <summary>Makes room for <paramref name="n"/> more matrices and answers where they start.</summary>
    public int Reserve(int n)
    {
        if (Count + n > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(_items.Length * 2, Count + n));
        }

        int start = Count;
        Count += n;
        return start;
    }

    public Span<Matrix4x4> Slice(int start, int length) => _items.AsSpan(start, length);

    public void Clear() => Count = 0;
}
