namespace Vorn.Engine.Scene;

/// <summary>
/// Fills the place of a behaviour taken out of a callback list until the list is next committed. It
/// overrides no callback, so calling it does nothing, and a walk over the list needs no test for gaps.
/// One per engine, on no object. Thread: main only.
/// </summary>
internal sealed class VacantBehaviour : Behaviour
{
}
