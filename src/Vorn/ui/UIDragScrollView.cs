using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Put on a scroll view's items (beside their colliders): presses and drags on the item move the scroll
/// view, and the mouse wheel over the item scrolls it, unless <see cref="onScrollUpdate"/> takes the wheel.
/// </summary>
/// <remarks>
/// Thread: main only. Without a scroll view set it uses the first one above it. <see cref="ignoreMouseWheelScrolls"/>
/// only records scroll views for the scripts; nothing here reads it.
/// </remarks>
public class UIDragScrollView : Behaviour, IUIEventHandler, ITemplateFields
{
    /// <summary>Takes a wheel turn instead of the scroll view.</summary>
    public delegate void OnScrollUpdate(float delta);

    public UIScrollView? scrollView;
    public OnScrollUpdate? onScrollUpdate;
    public List<UIScrollView> ignoreMouseWheelScrolls = new();

    private bool _autoFind;

    /// <summary>Takes "scrollView" (a scroll view of the same template).</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        if (new TemplateFieldReader(fields, references).Has("scrollView", out SerializedValue sv))
        {
            scrollView = references.ResolveComponent<UIScrollView>(sv);
        }
    }

    public void AddIgnoreScrolls(UIScrollView? view)
    {
        if (view is not null)
        {
            ignoreMouseWheelScrolls.Add(view);
        }
    }

    public void OnPress(bool isPressed)
    {
        if (Live() is { } sv)
        {
            sv.Press(isPressed);
        }

        if (!isPressed && _autoFind)
        {
            // an item moved under another scroll view while it was held
            scrollView = FindScrollView();
        }
    }

    public void OnDrag(Vector2 delta)
    {
        if (Live() is { } sv)
        {
            sv.Drag();
        }
    }

    public void OnScroll(float delta)
    {
        if (Live() is not { } sv)
        {
            return;
        }

        if (onScrollUpdate is { } handler)
        {
            handler(delta);
        }
        else
        {
            sv.Scroll(delta);
        }
    }

    protected override void OnEnable()
    {
        if (_autoFind || !EngineObject.IsAlive(scrollView))
        {
            _autoFind = true;
            scrollView = FindScrollView();
        }
    }

    protected override void OnDestroy() => onScrollUpdate = null;

    private UIScrollView? Live() =>
        EngineObject.IsAlive(scrollView) && Enabled && GameObject.ActiveInHierarchy ? scrollView : null;

    private UIScrollView? FindScrollView() => Transform.Parent is { } parent ? UITools.FindInParents<UIScrollView>(parent) : null;
}
