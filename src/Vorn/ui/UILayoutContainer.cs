using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// What grids and tables share: the children they lay out (sorted, inactive ones left out or not), a layout
/// when they first run and again once asked through <see cref="repositionNow"/>, and the panel above keeping
/// the block within its window afterwards.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public abstract class UILayoutContainer : UIWidgetContainer
{
    public UIGrid.Sorting sorting = UIGrid.Sorting.None;

    /// <summary>Inactive children take no cell.</summary>
    public bool hideInactive = true;

    /// <summary>After a layout the panel above keeps the block within its window.</summary>
    public bool keepWithinPanel;

    public Comparison<Transform>? onCustomSort;

    private bool _reposition;
    private bool _started;

    /// <summary>Asks for a layout in the next update.</summary>
    public bool repositionNow
    {
        get => _reposition;
        set
        {
            if (value)
            {
                _reposition = true;
                Enabled = true;
            }
        }
    }

    /// <summary>The children laid out, in their layout order.</summary>
    public List<Transform> GetChildList() => UIGrid.ChildList(Transform, hideInactive, sorting, onCustomSort);

    /// <summary>Lays the children out now.</summary>
    public virtual void Reposition()
    {
        _reposition = false;
        Layout(GetChildList());
        if (keepWithinPanel && UIPanel.Find(Transform) is { } panel)
        {
            panel.ConstrainTargetToBounds(Transform);
        }

        Repositioned();
    }

    /// <summary>Places <paramref name="children"/>.</summary>
    protected abstract void Layout(List<Transform> children);

    /// <summary>Tells the container's reposition handler.</summary>
    protected abstract void Repositioned();

    protected override void Start()
    {
        _started = true;
        Reposition();
        Enabled = false;
    }

    protected override void Update()
    {
        if (_started)
        {
            Reposition();
            Enabled = false;
        }
    }
}
