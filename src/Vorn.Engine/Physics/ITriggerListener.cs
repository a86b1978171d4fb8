namespace Vorn.Engine.Physics;

/// <summary>
/// A component that hears overlaps with triggers: on the trigger's object about the collider that came in,
/// and on the other collider's object (or its body's) about the trigger. A pair counts only when one of the
/// two colliders belongs to a body (kinematic ones count). Enter, stay and exit follow the overlap step by
/// step; a collider that is switched off or destroyed while inside gives an exit. Called on the main
/// thread within the fixed step, after the solver.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerStay(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}
