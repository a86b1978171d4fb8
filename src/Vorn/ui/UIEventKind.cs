namespace Vorn.UI;

/// <summary>The events the UI camera tells objects of (see <see cref="IUIEventHandler"/>).</summary>
internal enum UIEventKind
{
    Hover,
    Press,
    Click,
    DoubleClick,
    Select,
    DragStart,
    Drag,
    DragOver,
    DragOut,
    DragEnd,
    Drop,
    Scroll,
    Key,
}
