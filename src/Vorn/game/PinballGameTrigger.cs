using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>A numbered pinball trigger volume: tells the scripts what entered it, with its number.</summary>
/// <remarks>Thread: main only, from the physics step.</remarks>
public sealed class PinballGameTrigger : Behaviour, ITriggerListener
{
    public int idx;
    public FloatDelegate? onBallEnter;

    public delegate void FloatDelegate(GameObject go, float value);

    void ITriggerListener.OnTriggerEnter(Collider other) => onBallEnter?.Invoke(other.GameObject, idx);
}
