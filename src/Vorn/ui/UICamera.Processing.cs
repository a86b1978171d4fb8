/*
 * Turns one frame's fingers, mouse and keys into events on UI objects, working on the pointer
 * state that the UI cameras share. ProcessEvents runs once a frame and hands over to the touch,
 * mouse and key readers, which set the current scheme, pointer and id before they call
 * ProcessTouch. That method runs Press or Move and then Release, so the three input kinds follow
 * the same rules for clicks, drags, drops and selection. Handlers run in the middle of these steps
 * and may destroy objects or move the selection, so stored objects go through Alive again between
 * events.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.Engine.Scene;

namespace Vorn.UI;

public partial class UICamera
{
    // keys told to the selected object as key events
    private static readonly KeyCode[] s_eventKeys =
    [
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Return, KeyCode.KeypadEnter,
        KeyCode.Escape, KeyCode.Tab, KeyCode.Backspace, KeyCode.Delete, KeyCode.Home, KeyCode.End, KeyCode.PageUp, KeyCode.PageDown,
    ];

    /// <summary>Reads this frame's input and tells the objects of it; runs once a frame, on the event handler.</summary>
    internal void ProcessEvents()
    {
        UIEventState s = _kit!.Events;
        int frame = Engine.Time.FrameCount;
        // The frame stamp lives in the shared state, so a second call in the same frame does
        // nothing, even if it comes from another camera or from the other update step.
        if (s.ProcessedFrame == frame)
        {
            return;
        }

        s.ProcessedFrame = frame;
        // Marks the camera order as stale, so this frame's rays go by the current camera depths.
        s.CamerasSorted = false;
        Input input = Engine.Input;
        if (useTouch)
        {
            ProcessTouches(s, input);
        }

        if (useMouse && input.MousePresent)
        {
            ProcessMouse(s, input);
        }

        if (useKeyboard || useController)
        {
            ProcessKeys(s, input);
        }

        // Outside events there is no current pointer, and the id rests at -100.
        s.CurrentTouch = null;
        s.CurrentTouchId = ControllerTouchId;
    }

    private void ProcessMouse(UIEventState s, Input input)
    {
        Vector3 mp = input.MousePosition;
        MouseOrTouch first = s.Mouse[0];
        Vector2 pos = new(mp.X, mp.Y);
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y))
        {
            // a position that is not a number moves nothing
            pos = first.pos;
        }

        // A pointer whose touchBegan is still set has no earlier position to measure from, so its
        // first delta is zero instead of a jump. Otherwise a move from (100, 50) to (103, 50)
        // gives (3, 0), and the buttons share it.
        Vector2 delta = first.touchBegan ? Vector2.Zero : pos - first.pos;
        bool anyChange = false, anyHeld = false;
        for (int i = 0; i < s.Mouse.Length; i++)
        {
            MouseOrTouch m = s.Mouse[i];
            m.touchBegan = false;
            m.delta = delta;
            m.pos = pos;
            anyChange |= input.GetMouseButtonDown(i) || input.GetMouseButtonUp(i);
            anyHeld |= input.GetMouseButton(i);
        }

        // The ray is cast only when the answer may matter: on movement, on a button change or
        // hold, or when the object last hit died or went inactive. A still, idle mouse keeps its
        // old object even if another slides under it.
        if (delta != Vector2.Zero || anyChange || anyHeld || (first.current is not null && !IsLive(first.current)))
        {
            GameObject? hit = Raycast(pos, out _) ? s.LastHit.GameObject : null;
            for (int i = 0; i < s.Mouse.Length; i++)
            {
                s.Mouse[i].current = hit;
            }
        }

        // with the engine's finger 0 driven by the left button, the button's presses come as that finger
        int start = input.SimulateTouchWithMouse ? 1 : 0;
        for (int i = start; i < s.Mouse.Length; i++)
        {
            bool pressed = input.GetMouseButtonDown(i), unpressed = input.GetMouseButtonUp(i);
            // A button with no change this frame matters only while it holds an object, since it
            // may be dragging it.
            if (!pressed && !unpressed && s.Mouse[i].pressed is null)
            {
                continue;
            }

            if (pressed || unpressed)
            {
                s.CurrentScheme = ControlScheme.Mouse;
            }

            s.CurrentTouch = s.Mouse[i];
            s.CurrentTouchId = -1 - i;
            ProcessTouch(s, pressed, unpressed);
        }

        // Hover stands still while a button is held and catches up on the frame of the release,
        // after the release events. The setter sends both hover events, so the pointer is set
        // first for its handlers.
        if (!anyHeld && !ReferenceEquals(Alive(s.Hovered), Alive(first.current)))
        {
            s.CurrentTouch = first;
            s.CurrentTouchId = -1;
            hoveredObject = first.current;
        }

        Vector2 wheel = input.MouseScrollDelta;
        // Read after the hover update, so the wheel goes to the object newly under the mouse.
        if (wheel.Y != 0f && float.IsFinite(wheel.Y) && Alive(s.Hovered) is { } target)
        {
            s.CurrentTouch = first;
            s.CurrentTouchId = -1;
            Notify(target, UIEventKind.Scroll, amount: wheel.Y);
        }
    }

    private void ProcessTouches(UIEventState s, Input input)
    {
        int count = allowMultiTouch ? input.TouchCount : Math.Min(1, input.TouchCount);
        for (int i = 0; i < count; i++)
        {
            Touch touch = input.GetTouch(i);
            MouseOrTouch t = s.GetTouch(touch.FingerId, true);
            // A pointer with touchBegan still set counts as pressed even if the finger is first
            // seen in a later phase than Began. Pressed and unpressed may both be true, which
            // makes a press and a release in one call.
            bool pressed = touch.Phase == TouchPhase.Began || t.touchBegan;
            bool unpressed = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Vector2 pos = touch.Position;
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y))
            {
                pos = t.pos;
            }

            t.delta = pressed ? Vector2.Zero : pos - t.pos;
            t.pos = pos;
            t.touchBegan = false;
            if (pressed || t.delta != Vector2.Zero || unpressed || (t.current is not null && !IsLive(t.current)))
            {
                // Raycast fills LastHit and CurrentCamera, and Press stores that camera, so the
                // ray must come before ProcessTouch.
                t.current = Raycast(pos, out _) ? s.LastHit.GameObject : null;
            }

            if (pressed)
            {
                s.CurrentScheme = ControlScheme.Touch;
            }

            s.CurrentTouch = t;
            s.CurrentTouchId = touch.FingerId;
            ProcessTouch(s, pressed, unpressed);
            if (unpressed)
            {
                s.EndedTouches.Add(touch.FingerId);
            }
        }

        // Ended fingers are given back only after the loop, so their pointers stay in the shared
        // state while the other fingers' handlers run.
        for (int i = 0; i < s.EndedTouches.Count; i++)
        {
            s.ReleaseTouch(s.EndedTouches[i]);
        }

        s.EndedTouches.Clear();
    }

    private void ProcessKeys(UIEventState s, Input input)
    {
        if (useController && Alive(s.Selected) is { } selected)
        {
            bool pressed = IsSubmit(input, down: true), unpressed = IsSubmit(input, down: false);
            if (pressed || unpressed || s.Controller.pressed is not null)
            {
                MouseOrTouch c = s.Controller;
                // The controller casts no ray: its pointer is on whatever is selected. If the
                // selection moves between key down and key up, current and pressed differ and no
                // click is made.
                c.current = selected;
                s.CurrentScheme = ControlScheme.Controller;
                s.CurrentTouch = c;
                s.CurrentTouchId = ControllerTouchId;
                ProcessTouch(s, pressed, unpressed);
            }
        }

        if (!useKeyboard)
        {
            return;
        }

        for (int i = 0; i < s_eventKeys.Length; i++)
        {
            KeyCode key = s_eventKeys[i];
            // The selection is read anew for each key, because a handler may move it. If Tab
            // selects another field, a Backspace of the same frame goes to that field.
            if (!input.GetKeyDown(key) || Alive(s.Selected) is not { } target)
            {
                continue;
            }

            s.CurrentKey = key;
            s.CurrentTouch = null;
            s.CurrentTouchId = ControllerTouchId;
            Notify(target, UIEventKind.Key, key: key);
            s.CurrentKey = KeyCode.None;
        }
    }

    private bool IsSubmit(Input input, bool down)
    {
        bool Check(KeyCode key) => key != KeyCode.None && (down ? input.GetKeyDown(key) : input.GetKeyUp(key));
        return Check(submitKey0) || Check(submitKey1);
    }

    /// <summary>Press, drag and release of the current pointer, with the clicks, drops and selection they make.</summary>
    private void ProcessTouch(UIEventState s, bool pressed, bool unpressed)
    {
        MouseOrTouch t = s.CurrentTouch!;
        bool mouse = s.CurrentScheme == ControlScheme.Mouse;
        float drag = mouse ? mouseDragThreshold : touchDragThreshold;
        float click = mouse ? mouseClickThreshold : touchClickThreshold;
        float now = Engine.Time.RealtimeSinceStartup;
        s.LastEventPosition = t.pos;
        t.deltaTime = t.pressStarted ? now - t.pressTime : 0f;

        // Movement on the press frame is ignored, while movement on the release frame goes through
        // Move first, so it still counts towards a drag or against the click.
        if (pressed)
        {
            Press(s, t, now);
        }
        else if (t.pressed is not null && (t.delta != Vector2.Zero || t.dragStarted))
        {
            Move(s, t, drag, click);
        }

        if (unpressed)
        {
            Release(s, t, now);
        }

        t.lastPos = t.pos;
    }

    private void Press(UIEventState s, MouseOrTouch t, float now)
    {
        // a press still held from before (its release was never seen) lets go first
        if (Alive(t.pressed) is { } stale)
        {
            Notify(stale, UIEventKind.Press, flag: false);
        }

        // The pointer is filled in before the press is told, so handlers can read it and may
        // change clickNotification for this press.
        t.pressStarted = true;
        t.pressTime = now;
        t.pressedCam = s.CurrentCamera?.cachedCamera;
        t.pressed = Alive(t.current);
        t.dragged = t.pressed;
        t.last = t.pressed;
        t.dragStarted = false;
        t.totalDelta = Vector2.Zero;
        t.clickNotification = ClickNotification.BasedOnDelta;
        Notify(t.pressed, UIEventKind.Press, flag: true);
        // A press on nothing clears the selection. The check follows the press event, so a
        // selection made by a press handler gives way to the pressed object.
        if (!ReferenceEquals(Alive(s.Selected), t.pressed))
        {
            selectedObject = t.pressed;
        }
    }

    private void Move(UIEventState s, MouseOrTouch t, float dragThreshold, float clickThreshold)
    {
        // The sum is the net distance from the press point, not the path: 5 pixels right and 5
        // back is 0. With the default mouse thresholds, 6 pixels start a drag (over 4) but still
        // allow a click (not over 10).
        t.totalDelta += t.delta;
        float distance = t.totalDelta.Length();
        if (!t.dragStarted && distance > dragThreshold && Alive(t.dragged) is { } dragged)
        {
            t.dragStarted = true;
            s.IsDragging = true;
            try
            {
                Notify(dragged, UIEventKind.DragStart);
                TellClassWide(s.OnDragStart, dragged, "drag start");
            }
            finally
            {
                s.IsDragging = false;
            }

            // Setting last here keeps the block below from telling the same object of DragOver
            // twice.
            t.last = Alive(t.current);
            Notify(t.last, UIEventKind.DragOver, other: dragged);
        }

        if (t.dragStarted && Alive(t.dragged) is { } moving)
        {
            GameObject? over = Alive(t.current);
            s.IsDragging = true;
            try
            {
                if (!ReferenceEquals(Alive(t.last), over))
                {
                    Notify(t.last, UIEventKind.DragOut, other: moving);
                    t.last = over;
                    Notify(over, UIEventKind.DragOver, other: moving);
                }

                if (t.delta != Vector2.Zero)
                {
                    Notify(moving, UIEventKind.Drag, delta: t.delta);
                }
            }
            finally
            {
                s.IsDragging = false;
            }
        }

        // This goes one way: moving back does not restore the click until the next press. A
        // handler that set Always keeps its click however far the pointer moves.
        if (t.clickNotification == ClickNotification.BasedOnDelta && distance > clickThreshold)
        {
            t.clickNotification = ClickNotification.None;
        }
    }

    private static void Release(UIEventState s, MouseOrTouch t, float now)
    {
        // The order is DragOut, DragEnd, Press false, then either Click or Drop. A drag that ends
        // on its own pressed object makes no drop.
        GameObject? pressedObject = Alive(t.pressed);
        t.pressStarted = false;
        if (pressedObject is not null)
        {
            GameObject? dragged = Alive(t.dragged);
            if (t.dragStarted && dragged is not null)
            {
                Notify(Alive(t.last), UIEventKind.DragOut, other: dragged);
                Notify(dragged, UIEventKind.DragEnd);
            }

            Notify(pressedObject, UIEventKind.Press, flag: false);
            GameObject? over = Alive(t.current);
            if (ReferenceEquals(over, pressedObject) && Alive(pressedObject) is { } clicked)
            {
                if (t.clickNotification != ClickNotification.None)
                {
                    // Zero means no earlier click. Clicks at 10.0 and 10.2 seconds make a double
                    // click, told after the second Click. The time then returns to zero, so a
                    // third at 10.4 is a single click again.
                    bool twice = t.clickTime > 0f && now - t.clickTime < DoubleClickTime;
                    t.clickTime = now;
                    Notify(clicked, UIEventKind.Click);
                    if (Alive(clicked) is not null)
                    {
                        TellClassWide(s.OnClick, clicked, "click");
                    }

                    if (twice)
                    {
                        Notify(clicked, UIEventKind.DoubleClick);
                        t.clickTime = 0f;
                    }
                }
            }
            else if (t.dragStarted && over is not null && dragged is not null)
            {
                Notify(over, UIEventKind.Drop, other: dragged);
            }
        }

        // Cleared last, so the handlers above still see what this pointer held.
        t.dragStarted = false;
        t.pressed = null;
        t.dragged = null;
        t.last = null;
    }

    // a failing handler must not cut the press short: its state would hang on to the object and drag it unpressed
    private static void TellClassWide(VoidDelegate? handler, GameObject go, string what)
    {
        try
        {
            handler?.Invoke(go);
        }
        catch (Exception e)
        {
            VORNLog.Error(LogTag, "the class-wide {0} handler failed on {1}: {2}", what, go.Name, e);
        }
    }

    /// <summary>
    /// Stricter than Alive: an object that was only deactivated also fails, which makes the pointer
    /// cast a new ray.
    /// </summary>
    private static bool IsLive(GameObject go) => EngineObject.IsAlive(go) && go.ActiveInHierarchy;
}
