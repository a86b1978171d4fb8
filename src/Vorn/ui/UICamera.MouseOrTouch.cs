using System.Numerics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.UI;

public partial class UICamera
{
    /// <summary>
    /// One pointer the camera follows: a mouse button, a finger or the controller. It remembers where it is,
    /// how far it moved since it went down, and what it pressed, drags and is over now.
    /// </summary>
    /// <remarks>Thread: main only.</remarks>
    public sealed class MouseOrTouch
    {
        /// <summary>Screen position in pixels, from the bottom-left.</summary>
        public Vector2 pos;

        /// <summary>The position at the last event it took part in.</summary>
        public Vector2 lastPos;

        /// <summary>Movement since the previous frame.</summary>
        public Vector2 delta;

        /// <summary>Movement since it went down.</summary>
        public Vector2 totalDelta;

        /// <summary>The camera that took the press.</summary>
        public Camera? pressedCam;

        /// <summary>The object it was over during a drag, for drag-over and drag-out.</summary>
        public GameObject? last;

        /// <summary>The object under it now.</summary>
        public GameObject? current;

        /// <summary>The object it went down on.</summary>
        public GameObject? pressed;

        /// <summary>The object being dragged.</summary>
        public GameObject? dragged;

        /// <summary>Real time of its last click, for double clicks.</summary>
        public float clickTime;

        /// <summary>Real time it went down.</summary>
        public float pressTime;

        /// <summary>Whether its release will still be a click.</summary>
        public ClickNotification clickNotification = ClickNotification.Always;

        public bool touchBegan = true;
        public bool pressStarted;
        public bool dragStarted;

        /// <summary>Seconds since it went down.</summary>
        public float deltaTime { get; internal set; }

        /// <summary>Whether it is over an object the cameras hit.</summary>
        public bool isOverUI => current is not null && Vorn.Engine.EngineObject.IsAlive(current);

        internal void Reset()
        {
            pos = lastPos = delta = totalDelta = Vector2.Zero;
            pressedCam = null;
            last = current = pressed = dragged = null;
            clickTime = pressTime = 0f;
            clickNotification = ClickNotification.Always;
            touchBegan = true;
            pressStarted = dragStarted = false;
            deltaTime = 0f;
        }
    }
}
