namespace Vorn.Engine;

/// <summary>Something that knows its place in one <see cref="MemberList{T}"/> (-1 while it is in none).</summary>
internal interface IListMember
{
    int ListIndex { get; set; }
}

/// <summary>
/// The members of an engine world (the enabled particle systems, the playing directors): added and removed
/// in constant time by the place each member keeps, and walked by index without allocating. A member
/// removed while a walk runs leaves a hole (null) that the walk's end closes, so a walk never skips or
/// repeats a member; members added during a walk are walked from the next one on.
/// </summary>
/// <remarks>Main thread.</remarks>
internal sealed class MemberList<T>
    where T : class, IListMember
{
    private T?[] _items = new T?[16];
    private int _count;
    private int _walks;
    private bool _holes;

    /// <summary>Places in use, holes included.</summary>
    public int Count => _count;

    /// <summary>Members, holes not counted.</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
            {
                n += _items[i] is null ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>The member at a place, or none for a hole.</summary>
    public T? this[int index] => _items[index];

    public void Add(T member)
    {
        if (member.ListIndex >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        member.ListIndex = _count;
        _items[_count++] = member;
    }

    public void Remove(T member)
    {
        int index = member.ListIndex;
        if (index < 0 || index >= _count || !ReferenceEquals(_items[index], member))
        {
            return;
        }

        if (_walks > 0)
        {
            _items[index] = null;
            _holes = true;
        }
        else
        {
            T last = _items[--_count]!;
            _items[index] = last;
            last.ListIndex = index;
            _items[_count] = null;
        }

        // after the move: the member may have been the last one
        member.ListIndex = -1;
    }

    /// <summary>Marks a walk; disposing the scope ends it and closes the holes removals left.</summary>
    public Walk BeginWalk()
    {
        _walks++;
        return new Walk(this);
    }

    private void EndWalk()
    {
        if (--_walks > 0 || !_holes)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            if (_items[read] is { } member)
            {
                member.ListIndex = write;
                _items[write++] = member;
            }
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = false;
    }

    public readonly struct Walk(MemberList<T> list) : IDisposable
    {
        public void Dispose() => list.EndWalk();
    }
}
