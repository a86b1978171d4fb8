using Vorn.Engine.Assets;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>A numbered pinball trigger volume: tells the scripts what entered it, with its number.</summary>
/// <remarks>Thread: main only, from the physics step.</remarks>
public sealed class PinballGameTrigger : Behaviour, ITriggerListener, ITemplateFields
{
    public int idx;
    public FloatDelegate? onBallEnter;

    public delegate void FloatDelegate(GameObject go, float value);

    /// <summary>Takes "idx" from the scene object.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        idx = new TemplateFieldReader(fields, references).IntField(nameof(idx), idx);

    void ITriggerListener.OnTriggerEnter(Collider other) => onBallEnter?.Invoke(other.GameObject, idx);
}
