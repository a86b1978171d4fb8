using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// One entry of a control's event list (a button's clicks, a toggle's changes): a callback, from C# or a
/// script, or a message name sent to a target component's object. A one-shot entry leaves its list after
/// it ran.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class EventDelegate
{
    private const string LogTag = "EventDelegate";

    /// <summary>What an entry calls.</summary>
    public delegate void Callback();

    private Callback? _callback;

    public EventDelegate()
    {
    }

    public EventDelegate(Callback? call) => _callback = call;

    /// <param name="target">Whose object is sent the message.</param>
    /// <param name="methodName">The message; the object's components that registered it run.</param>
    public EventDelegate(Component? target, string? methodName)
    {
        this.target = target;
        this.methodName = methodName;
    }

    /// <summary>The component whose object a message entry is sent to.</summary>
    public Component? target { get; set; }

    public string? methodName { get; set; }

    /// <summary>Whether the entry leaves its list after it ran once.</summary>
    public bool oneShot { get; set; }

    public Callback? callback => _callback;

    /// <summary>Whether running it would call something.</summary>
    public bool isValid => _callback is not null || (EngineObject.IsAlive(target) && !string.IsNullOrEmpty(methodName));

    /// <summary>Whether it is valid and its target (when it has one) is enabled.</summary>
    public bool isEnabled => _callback is not null || (isValid && (target is not Behaviour b || b.Enabled));

    /// <summary>Runs it; false when there was nothing to run.</summary>
    public bool Execute()
    {
        if (_callback is not null)
        {
            _callback();
            return true;
        }

        if (EngineObject.IsAlive(target) && !string.IsNullOrEmpty(methodName))
        {
            target.GameObject.SendMessage(methodName, null, SendMessageOptions.DontRequireReceiver);
            return true;
        }

        return false;
    }

    /// <summary>Forgets what it calls.</summary>
    public void Clear()
    {
        _callback = null;
        target = null;
        methodName = null;
    }

    /// <summary>Whether it calls <paramref name="call"/>.</summary>
    public bool Calls(Callback? call) => call is not null && _callback is not null && _callback == call;

    /// <summary>
    /// Runs every valid entry in order; an entry that fails is logged and the rest still run. Entries may add
    /// to or remove from the list while it runs; one-shot entries leave it after their turn.
    /// </summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list is null)
        {
            return;
        }

        for (int i = 0; i < list.Count;)
        {
            EventDelegate del = list[i];
            if (del is not null && del.isEnabled)
            {
                try
                {
                    del.Execute();
                }
                catch (Exception e)
                {
                    VORNLog.Error(LogTag, "an event handler failed: {0}", e);
                }

                // the handler may have changed the list: go on from wherever this entry is now
                if (i >= list.Count)
                {
                    break;
                }

                if (!ReferenceEquals(list[i], del))
                {
                    int moved = list.IndexOf(del);
                    if (moved < 0)
                    {
                        continue;
                    }

                    i = moved;
                }

                if (del.oneShot)
                {
                    list.RemoveAt(i);
                    continue;
                }
            }

            i++;
        }
    }

    /// <summary>Whether the list holds an entry that would call something.</summary>
    public static bool IsValid(List<EventDelegate>? list)
    {
        if (list is null)
        {
            return false;
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { isValid: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Makes the list hold only an entry calling <paramref name="callback"/>.</summary>
    public static EventDelegate? Set(List<EventDelegate>? list, Callback? callback)
    {
        if (list is null)
        {
            return null;
        }

        list.Clear();
        if (callback is null)
        {
            return null;
        }

        var del = new EventDelegate(callback);
        list.Add(del);
        return del;
    }

    /// <summary>Adds an entry calling <paramref name="callback"/>, unless one already does (its one-shot flag is then updated).</summary>
    public static EventDelegate? Add(List<EventDelegate>? list, Callback? callback, bool oneShot = false)
    {
        if (list is null || callback is null)
        {
            return null;
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { } existing && existing.Calls(callback))
            {
                existing.oneShot = oneShot;
                return existing;
            }
        }

        var del = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(del);
        return del;
    }

    /// <summary>Adds a copy of <paramref name="ev"/>'s call, unless an entry already makes it.</summary>
    public static void Add(List<EventDelegate>? list, EventDelegate? ev, bool oneShot = false)
    {
        if (list is null || ev is null)
        {
            return;
        }

        if (ev.callback is { } callback)
        {
            Add(list, callback, oneShot);
            return;
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { } existing && existing.callback is null && ReferenceEquals(existing.target, ev.target)
                && string.Equals(existing.methodName, ev.methodName, StringComparison.Ordinal))
            {
                existing.oneShot = oneShot;
                return;
            }
        }

        list.Add(new EventDelegate(ev.target, ev.methodName) { oneShot = oneShot });
    }

    /// <summary>Removes the entry calling <paramref name="callback"/>; false when there was none.</summary>
    public static bool Remove(List<EventDelegate>? list, Callback? callback)
    {
        if (list is null || callback is null)
        {
            return false;
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { } existing && existing.Calls(callback))
            {
                list.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    public static bool Remove(List<EventDelegate>? list, EventDelegate? ev)
    {
        if (list is null || ev is null)
        {
            return false;
        }

        return ev.callback is { } callback ? Remove(list, callback) : list.Remove(ev);
    }

    public override string ToString() => _callback is not null ? "callback" : (target?.GetType().Name ?? "(none)") + "/" + methodName;
}
