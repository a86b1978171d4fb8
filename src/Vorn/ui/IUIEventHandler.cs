using System.Numerics;
using Vorn.Engine.Device;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// What a component hears from the UI camera about its object: a component implements the events it
/// cares about, every other one does nothing. The current touch, key and camera are on <see cref="UICamera"/>.
/// </summary>
/// <remarks>Thread: main only, inside the camera's event processing.</remarks>
public interface IUIEventHandler
{
    /// <summary>The mouse came over the object (true) or left it.</summary>
    void OnHover(bool isOver)
    {
    }

    /// <summary>A touch or button went down on the object (true) or came up after pressing it.</summary>
    void OnPress(bool isPressed)
    {
    }

    /// <summary>A press was released over the object it started on without dragging away.</summary>
    void OnClick()
    {
    }

    /// <summary>A second click came soon after the first.</summary>
    void OnDoubleClick()
    {
    }

    /// <summary>The object became the selected one (true) or stopped being it.</summary>
    void OnSelect(bool selected)
    {
    }

    /// <summary>A press on the object moved past the drag threshold.</summary>
    void OnDragStart()
    {
    }

    /// <summary>The touch that is dragging the object moved by <paramref name="delta"/> screen pixels.</summary>
    void OnDrag(Vector2 delta)
    {
    }

    /// <summary><paramref name="dragged"/> was dragged over this object.</summary>
    void OnDragOver(GameObject dragged)
    {
    }

    /// <summary><paramref name="dragged"/> was dragged off this object.</summary>
    void OnDragOut(GameObject dragged)
    {
    }

    /// <summary>The drag that started on this object ended.</summary>
    void OnDragEnd()
    {
    }

    /// <summary><paramref name="dragged"/> was released over this object.</summary>
    void OnDrop(GameObject dragged)
    {
    }

    /// <summary>The mouse wheel turned over the object.</summary>
    void OnScroll(float delta)
    {
    }

    /// <summary>A key went down while the object was selected.</summary>
    void OnKey(KeyCode key)
    {
    }
}
