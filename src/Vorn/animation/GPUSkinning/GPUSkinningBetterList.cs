/*
 * Stores items in one array that grows when full and also serves as a stack through Pop and Peek.
 * The slots below size are in use, and the methods keep size at zero while buffer is null. Growing
 * copies the items into a new array, so a reference to buffer taken before Add or AddRange may go
 * stale.
 */
namespace Vorn.Animation.GPUSkinning;

/// <summary>
/// A growable array whose slots are public: <see cref="buffer"/> holds <see cref="size"/> used items and
/// grows by a fixed step. Indexing does not check against <see cref="size"/>.
/// </summary>
public sealed class GPUSkinningBetterList<T>
{
    private readonly int _bufferIncrement;

    public T[]? buffer;
    public int size;

    public GPUSkinningBetterList(int bufferIncrement)
    {
        // At least one, so that Add gains a slot whenever the array is full.
        _bufferIncrement = Math.Max(1, bufferIncrement);
    }

    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length)
        {
            var grown = new T[(buffer?.Length ?? 0) + _bufferIncrement];
            if (size > 0)
            {
                Array.Copy(buffer!, grown, size);
            }

            buffer = grown;
        }

        buffer[size++] = item;
    }

    public void AddRange(T[]? items)
    {
        if (items is null || items.Length == 0)
        {
            return;
        }

        if (buffer is null)
        {
            buffer = new T[Math.Max(_bufferIncrement, items.Length)];
            items.CopyTo(buffer, 0);
        }
        else if (size + items.Length > buffer.Length)
        {
            // The larger of one step and the exact need: with 8 slots, 6 used and a step of 8,
            // adding 20 items allocates 26.
            var grown = new T[Math.Max(buffer.Length + _bufferIncrement, size + items.Length)];
            Array.Copy(buffer, grown, size);
            items.CopyTo(grown, size);
            buffer = grown;
        }
        else
        {
            items.CopyTo(buffer, size);
        }

        size += items.Length;
    }

    public void RemoveAt(int index)
    {
        if (buffer is null || index < 0 || index >= size)
        {
            return;
        }

        --size;
        // The size has already dropped by one, so removing index 1 of 5 items moves 3.
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    public T? Pop()
    {
        if (buffer is null || size == 0)
        {
            return default;
        }

        T item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    public T? Peek() => buffer is null || size == 0 ? default : buffer[size - 1];

    public void Clear() => size = 0;

    public void Release()
    {
        buffer = null;
        size = 0;
    }
}
