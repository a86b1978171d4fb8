using Vorn.Engine.Physics;
using Vorn.Engine.Physics2D;
using Vorn.Engine.Scene;

namespace Vorn.Script;

/// <summary>
/// Forwards trigger and collision contacts (3D and 2D, enter and exit) to a script callback with the
/// other object and the contact's name. Staying in contact is not forwarded.
/// </summary>
/// <remarks>
/// Contacts come from the 3D and 2D physics worlds: for a trigger the other collider's object, for a
/// collision the other body's object (the other collider's when it has no body). They can also arrive as
/// messages of those names whose argument is the other object or a component of it. Thread: main only.
/// </remarks>
public sealed class LuaCollisionTriggerEvent : ScriptBehaviour, ICollisionListener, ITriggerListener, ICollisionListener2D, ITriggerListener2D
{
    private static readonly string[] s_contacts =
    [
        "OnTriggerEnter", "OnTriggerExit", "OnTriggerEnter2D", "OnTriggerExit2D",
        "OnCollisionEnter", "OnCollisionExit", "OnCollisionEnter2D", "OnCollisionExit2D",
    ];

    private StringDelegate? _callback;

    public LuaCollisionTriggerEvent()
    {
        foreach (string contact in s_contacts)
        {
            RegisterMessage(contact, other => Contact(other, contact));
        }
    }

    public delegate void StringDelegate(GameObject otherGo, string eventName);

    /// <summary>Written by scripts as "callback".</summary>
    public StringDelegate? Callback
    {
        set => _callback = value;
    }

    void ITriggerListener.OnTriggerEnter(Collider other) => Contact(other.GameObject, "OnTriggerEnter");

    void ITriggerListener.OnTriggerExit(Collider other) => Contact(other.GameObject, "OnTriggerExit");

    void ICollisionListener.OnCollisionEnter(Collision collision) => Contact(collision.GameObject, "OnCollisionEnter");

    void ICollisionListener.OnCollisionExit(Collision collision) => Contact(collision.GameObject, "OnCollisionExit");

    void ITriggerListener2D.OnTriggerEnter2D(Collider2D other) => Contact(other.GameObject, "OnTriggerEnter2D");

    void ITriggerListener2D.OnTriggerExit2D(Collider2D other) => Contact(other.GameObject, "OnTriggerExit2D");

    void ICollisionListener2D.OnCollisionEnter2D(Collision2D collision) => Contact(collision.GameObject, "OnCollisionEnter2D");

    void ICollisionListener2D.OnCollisionExit2D(Collision2D collision) => Contact(collision.GameObject, "OnCollisionExit2D");

    /// <summary>Passes both straight to the callback.</summary>
    public void SendAnimationEvent(GameObject go, string eventName) => _callback?.Invoke(go, eventName);

    private void Contact(object? other, string eventName)
    {
        GameObject? go = other switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is not null)
        {
            _callback?.Invoke(go, eventName);
        }
    }
}
