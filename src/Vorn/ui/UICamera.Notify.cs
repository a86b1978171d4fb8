using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.Engine.Scene;

namespace Vorn.UI;

public partial class UICamera
{
    /// <summary>
    /// Tells every component of <paramref name="go"/> that handles the kit's events of one event. A handler
    /// that fails is logged and the others still hear it; one that destroys the object ends the round.
    /// Nothing happens for a destroyed or inactive object.
    /// </summary>
    internal static void Notify(GameObject? go, UIEventKind kind, bool flag = false, float amount = 0f, Vector2 delta = default,
        GameObject? other = null, KeyCode key = KeyCode.None)
    {
        if (!EngineObject.IsAlive(go) || !go.ActiveInHierarchy)
        {
            return;
        }

        // handlers may add, remove or destroy components, so the count is read again at every step
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not IUIEventHandler handler || ((Component)handler).IsDestroyed)
            {
                continue;
            }

            try
            {
                Dispatch(handler, kind, flag, amount, delta, other, key);
            }
            catch (Exception e)
            {
                VORNLog.Error(LogTag, "{0} of {1} on {2} failed: {3}", kind, handler.GetType().Name, go.Name, e);
            }

            if (go.IsDestroyed)
            {
                return;
            }
        }
    }

    private static void Dispatch(IUIEventHandler h, UIEventKind kind, bool flag, float amount, Vector2 delta, GameObject? other, KeyCode key)
    {
        switch (kind)
        {
            case UIEventKind.Hover:
                h.OnHover(flag);
                break;
            case UIEventKind.Press:
                h.OnPress(flag);
                break;
            case UIEventKind.Click:
                h.OnClick();
                break;
            case UIEventKind.DoubleClick:
                h.OnDoubleClick();
                break;
            case UIEventKind.Select:
                h.OnSelect(flag);
                break;
            case UIEventKind.DragStart:
                h.OnDragStart();
                break;
            case UIEventKind.Drag:
                h.OnDrag(delta);
                break;
            case UIEventKind.DragOver:
                h.OnDragOver(other!);
                break;
            case UIEventKind.DragOut:
                h.OnDragOut(other!);
                break;
            case UIEventKind.DragEnd:
                h.OnDragEnd();
                break;
            case UIEventKind.Drop:
                h.OnDrop(other!);
                break;
            case UIEventKind.Scroll:
                h.OnScroll(amount);
                break;
            case UIEventKind.Key:
                h.OnKey(key);
                break;
        }
    }

    /// <summary>Tells the object and every active object below it of one event.</summary>
    internal static void NotifyTree(GameObject? go, UIEventKind kind, bool flag = false)
    {
        if (!EngineObject.IsAlive(go) || !go.ActiveInHierarchy)
        {
            return;
        }

        Notify(go, kind, flag);
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount && !go.IsDestroyed; i++)
        {
            NotifyTree(t.GetChild(i).GameObject, kind, flag);
        }
    }
}
