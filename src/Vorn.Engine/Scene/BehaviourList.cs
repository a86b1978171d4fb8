namespace Vorn.Engine.Scene;

/// <summary>
/// Behaviours that get one callback, in registration order. Adds wait in a journal and removals leave
/// a <see cref="VacantBehaviour"/> in their place; <see cref="Commit"/> applies both, so a list never
/// changes shape while it is walked. Thread: main only.
/// </summary>
internal sealed class BehaviourList
{
    private const int Pending = -2;
    private const int Absent = -1;

    private readonly int _slot;
    private readonly List<Behaviour> _journal = new();
    private Behaviour[] _items = new Behaviour[16];
    private int _count;
    private int _holes;

    public BehaviourList(int slot)
    {
        _slot = slot;
    }

    /// <summary>The committed entries, 0..<see cref="Count"/>; a taken-out one is a <see cref="VacantBehaviour"/>.</summary>
    public Behaviour[] Items => _items;

    public int Count => _count;

    public int LiveCount => _count - _holes + _journal.Count;

    /// <summary>Index of the entry being called, for the walker's error report.</summary>
    public int WalkIndex { get; set; }

    /// <summary>Walks under way; the list is committed only when none is.</summary>
    public int WalkDepth { get; set; }

    public void Add(Behaviour behaviour)
    {
        if (behaviour.Slots[_slot] != Absent)
        {
            return;
        }

        behaviour.Slots[_slot] = Pending;
        _journal.Add(behaviour);
    }

    /// <param name="vacant">what fills the place of a committed entry until the next commit</param>
    public void Remove(Behaviour behaviour, VacantBehaviour vacant)
    {
        int index = behaviour.Slots[_slot];
        if (index == Absent)
        {
            return;
        }

        if (index == Pending)
        {
            _journal.Remove(behaviour);
        }
        else
        {
            _items[index] = vacant;
            _holes++;
        }

        behaviour.Slots[_slot] = Absent;
    }

    public void Commit()
    {
        if (_holes > 0)
        {
            int write = 0;
            for (int read = 0; read < _count; read++)
            {
                Behaviour item = _items[read];
                if (item is VacantBehaviour)
                {
                    continue;
                }

                item.Slots[_slot] = write;
                _items[write++] = item;
            }

            Array.Clear(_items, write, _count - write);
            _count = write;
            _holes = 0;
        }

        if (_journal.Count == 0)
        {
            return;
        }

        int needed = _count + _journal.Count;
        if (needed > _items.Length)
        {
            Array.Resize(ref _items, System.Math.Max(needed, _items.Length * 2));
        }

        for (int i = 0; i < _journal.Count; i++)
        {
            Behaviour item = _journal[i];
            item.Slots[_slot] = _count;
            _items[_count++] = item;
        }

        _journal.Clear();
    }
}
