using Vorn.Core;

namespace Vorn.UI;

/// <summary>
/// The widget kit's state of one run: the registered panels and roots, the draw calls the panels made, and
/// the frame of the last panel refresh. It lives in the run's core context, so runs side by side never share
/// panels, and the kit's class-wide lists (<see cref="UIPanel.list"/>, <see cref="UIRoot.list"/>) read it.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class UIKit
{
    internal readonly List<UIPanel> Panels = new();
    internal readonly List<UIRoot> Roots = new();
    internal readonly List<UIDrawCall> ActiveDrawCalls = new();
    internal readonly List<UIDrawCall> InactiveDrawCalls = new();
    internal bool PanelsSorted = true;
    internal int LastRefreshFrame = -1;

    /// <summary>The kit of the current run.</summary>
    /// <exception cref="InvalidOperationException">No core context is entered.</exception>
    public static UIKit Current => CoreContext.Current.UI;

    /// <summary>The panels, in drawing order once the frame's refresh has run.</summary>
    public IReadOnlyList<UIPanel> AllPanels => Panels;

    /// <summary>Every draw call the panels use now.</summary>
    public IReadOnlyList<UIDrawCall> DrawCalls => ActiveDrawCalls;

    internal UIDrawCall RentDrawCall(UIPanel panel)
    {
        UIDrawCall dc;
        if (InactiveDrawCalls.Count > 0)
        {
            dc = InactiveDrawCalls[^1];
            InactiveDrawCalls.RemoveAt(InactiveDrawCalls.Count - 1);
        }
        else
        {
            dc = new UIDrawCall();
        }

        dc.manager = panel;
        ActiveDrawCalls.Add(dc);
        return dc;
    }

    internal void ReturnDrawCall(UIDrawCall dc)
    {
        if (ActiveDrawCalls.Remove(dc))
        {
            dc.Reset();
            InactiveDrawCalls.Add(dc);
        }
    }

    internal void SortPanels()
    {
        if (!PanelsSorted)
        {
            Panels.Sort(UIPanel.CompareFunc);
            PanelsSorted = true;
        }
    }
}
