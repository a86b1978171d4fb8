using System.Collections;

namespace Vorn.Core;

/// <summary>A set of texts that also keeps the order in which they were first added.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class OrderedStringSet : IReadOnlyCollection<string>
{
    private readonly HashSet<string> _members = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    public int Count => _order.Count;

    public bool Contains(string? item) => item != null && _members.Contains(item);

    /// <summary>Adds a text once; false when it was already held.</summary>
    public bool Add(string item)
    {
        if (!_members.Add(item))
        {
            return false;
        }

        _order.Add(item);
        return true;
    }

    public List<string>.Enumerator GetEnumerator() => _order.GetEnumerator();

    IEnumerator<string> IEnumerable<string>.GetEnumerator() => _order.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _order.GetEnumerator();
}
