using System.Numerics;

namespace Vorn.UI;

/// <summary>
/// The hit entries of one panel, filed in a grid over their bounds in the panel's space; each cell lists
/// its entries top first, so the first one that holds a point is the panel's hit there.
/// </summary>
/// <remarks>Thread: main only. The grid is made again only when an entry of the panel changed.</remarks>
internal sealed class UIHitGroup
{
    private const int MaxCellsPerSide = 32;

    // every cell's entries, cell after cell: _cellStart[c] .. _cellStart[c + 1]
    private UIHitEntry[] _cells = [];
    private int[] _cellStart = [];
    private int _columns;
    private int _rows;
    private Vector2 _origin;
    private Vector2 _cellSize;

    public UIHitGroup(UIPanel panel) => Panel = panel;

    public UIPanel Panel { get; }

    public readonly List<UIHitEntry> Entries = new();

    public bool Dirty = true;

    /// <summary>From world space into the panel's, as of the last refresh.</summary>
    public Matrix4x4 WorldToPanel;

    public int PanelStamp = int.MinValue;

    /// <summary>The entries of the cell that holds <paramref name="p"/> (panel space), top first; empty outside the grid.</summary>
    public ReadOnlySpan<UIHitEntry> At(Vector2 p)
    {
        if (_columns == 0)
        {
            return [];
        }

        float fx = (p.X - _origin.X) / _cellSize.X, fy = (p.Y - _origin.Y) / _cellSize.Y;
        if (!(fx >= 0f && fx <= _columns && fy >= 0f && fy <= _rows))
        {
            return [];
        }

        int cell = (Math.Min((int)fy, _rows - 1) * _columns) + Math.Min((int)fx, _columns - 1);
        return _cells.AsSpan(_cellStart[cell], _cellStart[cell + 1] - _cellStart[cell]);
    }

    /// <summary>Sorts the entries top first and files them in a grid about as many cells as entries.</summary>
    public void Rebuild()
    {
        Dirty = false;
        Entries.Sort(static (a, b) => a.IsAbove(b) ? -1 : b.IsAbove(a) ? 1 : 0);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        int valid = 0;
        for (int i = 0; i < Entries.Count; i++)
        {
            UIHitEntry e = Entries[i];
            if (e.Valid)
            {
                min = Vector2.Min(min, e.Min);
                max = Vector2.Max(max, e.Max);
                valid++;
            }
        }

        if (valid == 0)
        {
            _columns = _rows = 0;
            return;
        }

        int side = Math.Clamp((int)MathF.Sqrt(valid), 1, MaxCellsPerSide);
        Vector2 extent = Vector2.Max(max - min, new Vector2(1e-3f));
        _columns = side;
        _rows = side;
        _origin = min;
        _cellSize = extent / side;
        int cells = _columns * _rows;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[cells + 1];
        }

        Array.Clear(_cellStart, 0, cells + 1);
        for (int pass = 0; pass < 2; pass++)
        {
            // the first pass counts each cell's entries, the second files them
            if (pass == 1)
            {
                int total = 0;
                for (int c = 0; c <= cells; c++)
                {
                    int n = _cellStart[c];
                    _cellStart[c] = total;
                    total += n;
                }

                if (_cells.Length < total)
                {
                    _cells = new UIHitEntry[total];
                }
            }

            Span<int> fill = pass == 1 ? new int[cells] : [];
            for (int i = 0; i < Entries.Count; i++)
            {
                UIHitEntry e = Entries[i];
                if (!e.Valid)
                {
                    continue;
                }

                (int x0, int y0) = Cell(e.Min);
                (int x1, int y1) = Cell(e.Max);
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = (y * _columns) + x;
                        if (pass == 0)
                        {
                            _cellStart[c]++;
                        }
                        else
                        {
                            _cells[_cellStart[c] + fill[c]++] = e;
                        }
                    }
                }
            }
        }
    }

    private (int X, int Y) Cell(Vector2 p) => (
        Math.Clamp((int)((p.X - _origin.X) / _cellSize.X), 0, _columns - 1),
        Math.Clamp((int)((p.Y - _origin.Y) / _cellSize.Y), 0, _rows - 1));
}
