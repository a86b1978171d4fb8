using System.Numerics;
using Vorn.Engine.Device;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Tests.UI.Events;

/// <summary>Writes every event its object hears into a log shared by the test, as "object:event".</summary>
internal sealed class EventRecorder : Behaviour, IUIEventHandler
{
    public List<string>? Log { get; set; }

    /// <summary>Also writes the touch id of each press and click ("A:press+@0").</summary>
    public bool WithTouchId { get; set; }

    /// <summary>Runs inside the object's click, after it was written.</summary>
    public Action? OnClicked { get; set; }

    public void OnHover(bool isOver) => Write(isOver ? "hover+" : "hover-");

    public void OnPress(bool isPressed) => Write((isPressed ? "press+" : "press-") + Id());

    public void OnClick()
    {
        Write("click" + Id());
        OnClicked?.Invoke();
    }

    public void OnDoubleClick() => Write("double");

    public void OnSelect(bool selected) => Write(selected ? "select+" : "select-");

    public void OnDragStart() => Write("dragstart");

    public void OnDrag(Vector2 delta) => Write("drag");

    public void OnDragOver(GameObject dragged) => Write("over(" + dragged.Name + ")");

    public void OnDragOut(GameObject dragged) => Write("out(" + dragged.Name + ")");

    public void OnDragEnd() => Write("dragend");

    public void OnDrop(GameObject dragged) => Write("drop(" + dragged.Name + ")");

    public void OnScroll(float delta) => Write("scroll" + delta.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnKey(KeyCode key) => Write("key" + key);

    private string Id() => WithTouchId ? "@" + UICamera.currentTouchID.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";

    private void Write(string what) => Log?.Add(Name + ":" + what);
}
