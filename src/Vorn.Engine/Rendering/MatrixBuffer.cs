using System.Numerics;

namespace Vorn.Engine.Rendering;

/// <summary>A growing run of values that is emptied and refilled every frame without allocating once grown.</summary>
internal class RunBuffer<T>
    where T : struct
{
    private T[] _items = new T[64];

    public int Count { get; private set; }

    public ReadOnlySpan<T> Span => _items.AsSpan(0, Count);

    public ref T this[int index] => ref _items[index];

    /// <summary>Makes room for <paramref name="n"/> more values and answers where they start.</summary>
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

    public Span<T> Slice(int start, int length) => _items.AsSpan(start, length);

    public void Clear() => Count = 0;
}

/// <summary>A run of matrices (instances' object matrices).</summary>
internal sealed class MatrixBuffer : RunBuffer<Matrix4x4>;
