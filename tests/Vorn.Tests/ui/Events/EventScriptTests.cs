/*
 * Plays short text scripts of input on two sprites and compares everything they hear with one
 * expected string. Play creates the targets and splits the script, Run turns each step into a
 * fixture call, and the EventRecorder on each target writes to a shared log. The order of the log
 * is therefore the order in which UICamera sent the events. Most steps take one frame and a key
 * takes two, which matters for the double-click timing.
 */
using System.Globalization;
using System.Numerics;
using Vorn.Engine.Device;
using Vorn.UI;

namespace Vorn.Tests.UI.Events;

/// <summary>Scripts of injected input, one step a frame, and the events the objects hear, in order.</summary>
public sealed class EventScriptTests
{
    /// <summary>
    /// Steps: "tF:X" finger F down on X's centre, "mF:X" or "mF:X+N" finger F moves there (N pixels right
    /// of it), "uF" finger F up where it is, "mouse:X", "mbB+" and "mbB-" mouse button B, "wheel",
    /// "key:K", "wait:S" a frame of S seconds. X is A (-200, 0), B (200, 0), or "none" (empty space).
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "t0:A u0", "A:press+@0 A:select+ A:press-@0 A:click@0" },
        { "t0:A m0:A+20 u0", "A:press+@0 A:select+ A:press-@0 A:click@0" },
        { "t0:A m0:A+45 u0", "A:press+@0 A:select+ A:dragstart A:over(A) A:drag A:out(A) A:dragend A:press-@0" },
        { "t0:A m0:B u0", "A:press+@0 A:select+ A:dragstart B:over(A) A:drag B:out(A) A:dragend A:press-@0 B:drop(A)" },
        { "t0:A m0:none m0:A u0", "A:press+@0 A:select+ A:dragstart A:drag A:over(A) A:drag A:out(A) A:dragend A:press-@0" },
        { "t0:A u0 wait:0.1 t0:A u0", "A:press+@0 A:select+ A:press-@0 A:click@0 A:press+@0 A:press-@0 A:click@0 A:double" },
        { "t0:A u0 wait:0.5 t0:A u0", "A:press+@0 A:select+ A:press-@0 A:click@0 A:press+@0 A:press-@0 A:click@0" },
        { "t0:A t1:B u1 u0", "A:press+@0 A:select+ B:press+@1 A:select- B:select+ B:press-@1 B:click@1 A:press-@0 A:click@0" },
        { "t0:none u0", "" },
        { "t0:A u0 t0:none u0", "A:press+@0 A:select+ A:press-@0 A:click@0 A:select-" },
        { "mouse:A mouse:B mouse:none", "A:hover+ A:hover- B:hover+ B:hover-" },
        { "mouse:A mb0+ mb0-", "A:hover+ A:press+@-1 A:select+ A:press-@-1 A:click@-1" },
        { "mouse:A mb1+ mb1-", "A:hover+ A:press+@-2 A:select+ A:press-@-2 A:click@-2" },
        { "mouse:A wheel", "A:hover+ A:scroll1" },
        { "t0:A u0 key:Tab key:Escape", "A:press+@0 A:select+ A:press-@0 A:click@0 A:keyTab A:keyEscape" },
        { "t0:A u0 key:Return", "A:press+@0 A:select+ A:press-@0 A:click@0 A:press+@-100 A:keyReturn A:press-@-100 A:click@-100" },
    };

    /// <summary>
    /// The rows fix some limits: a move of 20 pixels still clicks, while 45 starts a drag and loses
    /// the click, though the finger is still over the 100 wide A. A second tap after a wait of 0.1
    /// s is a double click, after 0.5 s it is not. Ids after "@" are the finger number, -1 and -2
    /// for mouse buttons 0 and 1, and -100 for the Return key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Injected_input_makes_these_events_in_this_order(string script, string expected)
    {
        using var f = new EventFixture();
        Assert.Equal(expected, Play(f, script));
        Assert.Empty(f.Errors);
    }

    /// <summary>A class-wide handler that fails ends no press early: the mouse moving on unpressed drags nothing.</summary>
    [Theory]
    [InlineData("click", "mouse:A mb0+ mb0- mouse:B mouse:A mb0+ mb0-",
        "A:hover+ A:press+@-1 A:select+ A:press-@-1 A:click@-1 A:hover- B:hover+ B:hover- A:hover+ A:press+@-1 A:press-@-1 A:click@-1 A:double")]
    [InlineData("drag start", "t0:A m0:B u0 t0:B u0",
        "A:press+@0 A:select+ A:dragstart B:over(A) A:drag B:out(A) A:dragend A:press-@0 B:drop(A) B:press+@0 A:select- B:select+ B:press-@0 B:click@0")]
    public void A_failing_class_wide_handler_is_logged_and_the_press_ends_as_usual(string handler, string script, string expected)
    {
        // In the click case the second tap comes a few frames later and still counts as a double
        // click; the moves between show only hovers, so the press had ended. In the drag case the
        // next tap on B clicks normally, so finger 0 is not stuck in the old drag.
        using var f = new EventFixture();
        UICamera.VoidDelegate fails = static _ => throw new InvalidOperationException("handler fails");
        if (handler == "click")
        {
            UICamera.onClick = fails;
        }
        else
        {
            UICamera.onDragStart = fails;
        }

        Assert.Equal(expected, Play(f, script));
        Assert.Contains(f.Errors, e => e.Contains("handler fails", StringComparison.Ordinal));
    }

    /// <summary>Runs the steps on targets A and B (with the mouse apart from the fingers); the events they heard, in order.</summary>
    private static string Play(EventFixture f, string script)
    {
        // Otherwise a mouse step could arrive as a finger, and the expected mouse ids and hovers
        // would not match.
        f.Input.SimulateTouchWithMouse = false;
        var log = new List<string>();
        // The targets are 100 x 60, so they cover y from -30 to 30; "none" at y -250 is on the
        // screen but clear of both.
        var places = new Dictionary<string, Vector2>
        {
            ["A"] = new(-200f, 0f),
            ["B"] = new(200f, 0f),
            ["none"] = new(0f, -250f),
        };
        foreach ((string name, Vector2 at) in places)
        {
            if (name != "none")
            {
                var (_, events) = f.Target(name, at.X, at.Y);
                events.Log = log;
                events.WithTouchId = true;
            }
        }

        // Gives the new targets a frame before the first input.
        f.Frame();
        // Last position of each finger, kept because "uF" names no place but the injected release
        // needs one.
        var fingers = new Dictionary<int, Vector2>();
        // Steps are separated by exactly one space: a double space would yield an empty step, and
        // reading its first letter throws.
        foreach (string step in script.Split(' '))
        {
            Run(f, step, places, fingers);
        }

        return string.Join(' ', log);
    }

    /// <summary>
    /// Finger and button numbers are single digits, read from a fixed place in the step. Lifting a
    /// finger that never went down, or naming an unknown place, throws from the dictionary lookup.
    /// </summary>
    private static void Run(EventFixture f, string step, Dictionary<string, Vector2> places, Dictionary<int, Vector2> fingers)
    {
        string[] parts = step.Split(':');
        string head = parts[0];
        // Turns "A+45" into (-155, 0): A's centre at -200 plus 45 to the right. Without a plus it
        // is the centre itself.
        Vector2 Place(string where)
        {
            string[] p = where.Split('+');
            Vector2 at = places[p[0]];
            return p.Length > 1 ? at + new Vector2(float.Parse(p[1], CultureInfo.InvariantCulture), 0f) : at;
        }

        // The guarded cases must come before the plain one for their letter. Without its guard
        // "mouse:A" would be read as a move of finger 'o' - '0' = 63, and "wheel" would look for a
        // number of seconds it does not have.
        switch (head[0])
        {
            case 't':
                int down = head[1] - '0';
                fingers[down] = Place(parts[1]);
                f.TouchDown(down, fingers[down]);
                break;
            case 'm' when head == "mouse":
                f.MouseTo(Place(parts[1]));
                break;
            case 'm' when head.StartsWith("mb", StringComparison.Ordinal):
                // For "mb1-" this is button 1 and a release; only a plus presses.
                f.MouseButton(head[2] - '0', head[3] == '+');
                break;
            case 'm':
                int moved = head[1] - '0';
                fingers[moved] = Place(parts[1]);
                f.TouchMove(moved, fingers[moved]);
                break;
            case 'u':
                int up = head[1] - '0';
                f.TouchUp(up, fingers[up]);
                break;
            case 'w' when head == "wheel":
                // One unit up, heard by the object under the mouse as "scroll1".
                f.Input.InjectScroll(new Vector2(0f, 1f));
                f.Frame();
                break;
            case 'w':
                f.Frame(double.Parse(parts[1], CultureInfo.InvariantCulture));
                break;
            case 'k':
                // The name must match a KeyCode member, including case; the press and the release
                // take a frame each.
                f.Key(Enum.Parse<KeyCode>(parts[1]));
                break;
            default:
                throw new ArgumentException("unknown step " + step);
        }
    }
}
