namespace Vorn.Engine.Physics2D;

/// <summary>
/// A component that hears 2D collisions of its object's colliders (or its body's), when at least one side is a
/// dynamic body. Called on the main thread within the fixed step, after the solver.
/// </summary>
public interface ICollisionListener2D
{
    void OnCollisionEnter2D(Collision2D collision)
    {
    }

    void OnCollisionStay2D(Collision2D collision)
    {
    }

    void OnCollisionExit2D(Collision2D collision)
    {
    }
}
