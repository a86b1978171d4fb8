using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Every press and release of the mouse's buttons in the order the window system reported them. Looking at a
/// button once a frame loses a click that goes down and up between two frames (a short click at a low frame
/// rate); the window library's own button callback sees both edges, so the host listens there too and hands
/// each edge on. Main thread only: the window library calls back while it polls its events.
/// </summary>
public sealed class MouseButtonEdges
{
    /// <summary>Edges kept between two frames at most; a loop that stopped taking them forgets the oldest.</summary>
    public const int MaxEdges = 256;

    private readonly Queue<(int Button, bool Down)> _edges = new();
    private readonly bool[] _fed;

    public MouseButtonEdges(int buttons)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(buttons, 1);
        _fed = new bool[buttons];
    }

    /// <summary>Whether edges come from the window library's callback (otherwise only the polled state counts).</summary>
    public bool Listening { get; internal set; }

    /// <summary>Notes an edge as the window library reported it; buttons beyond those watched are ignored.</summary>
    public void Record(int button, bool down)
    {
        if ((uint)button >= (uint)_fed.Length)
            return;
        if (_edges.Count >= MaxEdges)
            _edges.Dequeue();
        _edges.Enqueue((button, down));
    }

    /// <summary>
    /// Hands on every recorded edge that changes a button, then whatever the polled state still says
    /// otherwise (an edge the callback missed, or no callback at all), so the buttons end where the window has them.
    /// </summary>
    public void Feed(IPlatformFeed feed, Func<int, bool> isDown)
    {
        ArgumentNullException.ThrowIfNull(feed);
        ArgumentNullException.ThrowIfNull(isDown);
        while (_edges.TryDequeue(out (int Button, bool Down) edge))
            Send(feed, edge.Button, edge.Down);
        for (int button = 0; button < _fed.Length; button++)
            Send(feed, button, isDown(button));
    }

    private void Send(IPlatformFeed feed, int button, bool down)
    {
        if (_fed[button] == down)
            return;
        _fed[button] = down;
        feed.MouseButton(button, down);
    }

    /// <summary>
    /// Listens to the window library's button callback of <paramref name="window"/>, keeping the callback the
    /// window already had in front. Answers false (and changes nothing) where that callback cannot be reached.
    /// </summary>
    internal unsafe bool Listen(nint window, out string? reason)
    {
        if (window == 0)
        {
            reason = "no window";
            return false;
        }
        nint setCallback = WindowLibrary.Find("glfwSetMouseButtonCallback", out reason);
        if (setCallback == 0)
            return false;
        s_listener = this;
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback;
        s_previous = set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        Listening = true;
        return true;
    }

    private static MouseButtonEdges? s_listener;
    private static nint s_previous;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnButton(nint window, int button, int action, int mods)
    {
        if (s_previous != 0)
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)s_previous)(window, button, action, mods);
        // 1 press, 0 release (2 is a key's repeat, which buttons do not have)
        if (action is 0 or 1)
            s_listener?.Record(button, action == 1);
    }
}
