namespace Vorn.Lua;

/// <summary>
/// The C# side of object handles: userdata hold an index into this table. One index per live object;
/// enumeration values are keyed by value, other objects by reference.
/// </summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class ObjectTranslator
{
    private readonly Dictionary<object, int> _byReference = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> _byValue = [];
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[64];
    private int _next = 1;

    public int Count => _byReference.Count + _byValue.Count;

    public bool TryGetIndex(object o, out int index) => Map(o).TryGetValue(o, out index);

    public int Add(object o)
    {
        int index;
        if (_free.Count > 0)
        {
            index = _free.Pop();
        }
        else
        {
            index = _next++;
            if (index >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
            }
        }

        _objects[index] = o;
        Map(o)[o] = index;
        return index;
    }

    public object? Get(int index) => (uint)index < (uint)_objects.Length ? _objects[index] : null;

    /// <summary>
    /// Frees an index when its userdata is collected. The object's mapping is dropped only when it still
    /// points here: a push between the weak cache clearing and the collection took a fresh index.
    /// </summary>
    public void Remove(int index)
    {
        object? o = Get(index);
        if (o is null)
        {
            return;
        }

        Dictionary<object, int> map = Map(o);
        if (map.TryGetValue(o, out int current) && current == index)
        {
            map.Remove(o);
        }

        _objects[index] = null;
        _free.Push(index);
    }

    public void Clear()
    {
        _byReference.Clear();
        _byValue.Clear();
        _free.Clear();
        Array.Clear(_objects);
        _next = 1;
    }

    private Dictionary<object, int> Map(object o) => o is Enum ? _byValue : _byReference;
}
