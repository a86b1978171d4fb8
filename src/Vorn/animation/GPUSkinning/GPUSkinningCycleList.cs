/*
 * Wraps a growable list with a read position: Set replaces the contents and rewinds, Peek reads
 * without moving, and Next steps on.
 */
namespace Vorn.Animation.GPUSkinning;

/// <summary>A list read round and round from a pointer.</summary>
public sealed class GPUSkinningCycleList<T>
{
    private readonly GPUSkinningBetterList<T> _list = new(8);

    public int pointer;

    public int Count => _list.size;

    public void Set(T[]? data)
    {
        _list.Clear();
        _list.AddRange(data);
        pointer = 0;
    }

    public void Next()
    {
        // With three items the pointer runs 0, 1, 2, 0; with none it stays at 0.
        if (++pointer >= _list.size)
        {
            pointer = 0;
        }
    }

    public T? Peek() => pointer < _list.size ? _list[pointer] : default;
}
