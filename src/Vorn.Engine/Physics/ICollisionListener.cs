namespace Vorn.Engine.Physics;

/// <summary>
/// A component that hears the collisions of its object's colliders, or of its body's colliders when it sits
/// on the body's object. Enter comes in the step the colliders first touch, stay in every later step they
/// still touch, exit in the first step they no longer do. Only pairs with at least one moving (not
/// kinematic) body collide. Called on the main thread within the fixed step, after the solver.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision)
    {
    }

    void OnCollisionStay(Collision collision)
    {
    }

    void OnCollisionExit(Collision collision)
    {
    }
}
