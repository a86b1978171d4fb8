using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Hands the UI camera's events of its object to handlers that scripts or code set, one field per event,
/// each told of the object. While <see cref="needsActiveCollider"/> is set, an object whose collider is
/// off hears nothing. A click is recorded for the button analytics before its handler runs.
/// </summary>
/// <remarks>Thread: main only. The handlers are dropped when the listener is destroyed.</remarks>
public class UIEventListener : Behaviour, IUIEventHandler
{
    public delegate void VoidDelegate(GameObject go);

    public delegate void BoolDelegate(GameObject go, bool state);

    public delegate void FloatDelegate(GameObject go, float delta);

    public delegate void VectorDelegate(GameObject go, Vector2 delta);

    public delegate void ObjectDelegate(GameObject go, GameObject obj);

    public delegate void KeyCodeDelegate(GameObject go, KeyCode key);

    /// <summary>A value of the caller's own, kept for the handlers to read.</summary>
    public object? parameter;

    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;
    public FloatDelegate? onScroll;
    public VoidDelegate? onDragStart;
    public VectorDelegate? onDrag;
    public ObjectDelegate? onDragOver;
    public ObjectDelegate? onDragOut;
    public VoidDelegate? onDragEnd;
    public ObjectDelegate? onDrop;
    public KeyCodeDelegate? onKey;

    /// <summary>Whether the object's collider must be enabled for the handlers to run.</summary>
    public bool needsActiveCollider = true;

    /// <summary>The listener of <paramref name="go"/>, added when it has none.</summary>
    public static UIEventListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    /// <summary>Drops every handler.</summary>
    public void Clear()
    {
        onClick = onDoubleClick = onDragStart = onDragEnd = null;
        onHover = onPress = onSelect = null;
        onScroll = null;
        onDrag = null;
        onDragOver = onDragOut = onDrop = null;
        onKey = null;
    }

    public void OnClick()
    {
        if (onClick is { } handler && IsColliderEnabled(GameObject))
        {
            VORNUtils.BigDataRecord(GameObject, VORNUtils.ClickAction, "");
            handler(GameObject);
        }
    }

    public void OnDoubleClick()
    {
        if (Live())
        {
            onDoubleClick?.Invoke(GameObject);
        }
    }

    public void OnHover(bool isOver)
    {
        if (Live())
        {
            onHover?.Invoke(GameObject, isOver);
        }
    }

    public void OnPress(bool isPressed)
    {
        if (Live())
        {
            onPress?.Invoke(GameObject, isPressed);
        }
    }

    public void OnSelect(bool selected)
    {
        if (Live())
        {
            onSelect?.Invoke(GameObject, selected);
        }
    }

    public void OnScroll(float delta)
    {
        if (Live())
        {
            onScroll?.Invoke(GameObject, delta);
        }
    }

    public void OnDragStart()
    {
        if (Live())
        {
            onDragStart?.Invoke(GameObject);
        }
    }

    public void OnDrag(Vector2 delta)
    {
        if (Live())
        {
            onDrag?.Invoke(GameObject, delta);
        }
    }

    public void OnDragOver(GameObject dragged)
    {
        if (Live())
        {
            onDragOver?.Invoke(GameObject, dragged);
        }
    }

    public void OnDragOut(GameObject dragged)
    {
        if (Live())
        {
            onDragOut?.Invoke(GameObject, dragged);
        }
    }

    public void OnDragEnd()
    {
        if (Live())
        {
            onDragEnd?.Invoke(GameObject);
        }
    }

    public void OnDrop(GameObject dragged)
    {
        if (Live())
        {
            onDrop?.Invoke(GameObject, dragged);
        }
    }

    public void OnKey(KeyCode key)
    {
        if (Live())
        {
            onKey?.Invoke(GameObject, key);
        }
    }

    /// <summary>Whether the object's collider takes events: it has an enabled one.</summary>
    internal static bool IsColliderEnabled(GameObject go) => go.GetComponent<Collider>() is { Enabled: true };

    protected override void OnDestroy() => Clear();

    private bool Live() => !needsActiveCollider || IsColliderEnabled(GameObject);
}
