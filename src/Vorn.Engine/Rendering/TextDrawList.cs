using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Overlay text that components add during a frame and the backend draws in the render phase. The host
/// empties it at the end of every frame, so each frame draws only what was added in it.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class TextDrawList
{
    private TextDraw[] _items = new TextDraw[8];
    private int _count;

    public int Count => _count;

    public ref readonly TextDraw this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public void Add(string text, Vector2 position, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = new TextDraw(text, position, size, color);
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }
}
