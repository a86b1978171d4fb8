using Vorn.Engine.Scene;

namespace Vorn.Packages.Inspector;

/// <summary>
/// The base of components whose authored fields the inspector package stores for them (nested lists and
/// tables the engine's own field storage does not keep); the fields reach the component through its template.
/// Thread: main only.
/// </summary>
public abstract class SerializedBehaviour : ScriptBehaviour
{
}
