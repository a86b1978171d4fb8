namespace Vorn.Engine.Physics2D;

/// <summary>
/// A component that hears 2D trigger overlaps: on the trigger's object about the collider that came in, and
/// on the other collider's object (or its body's) about the trigger. A pair counts only when one of the two
/// colliders belongs to a body that is not static. Called on the main thread within the fixed step.
/// </summary>
public interface ITriggerListener2D
{
    void OnTriggerEnter2D(Collider2D other)
    {
    }

    void OnTriggerStay2D(Collider2D other)
    {
    }

    void OnTriggerExit2D(Collider2D other)
    {
    }
}
