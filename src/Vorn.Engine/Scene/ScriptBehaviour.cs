using Vorn.Engine.Logging;

namespace Vorn.Engine.Scene;

/// <summary>
/// The base of the components written for the game, as opposed to the engine's own behaviours. It adds
/// nothing to a behaviour's life; it is the class the game's components share, so that scripts reach
/// their common members through one class. Thread: main only.
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
    /// <summary>Writes a message to the engine's log at information level.</summary>
    public static void Print(object? message) => Debug.Log(message);
}
