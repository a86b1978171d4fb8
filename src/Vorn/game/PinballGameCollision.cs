using Vorn.Engine.Assets;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>A numbered pinball bumper: tells the scripts what started to collide with it, with its number.</summary>
/// <remarks>Thread: main only, from the physics step.</remarks>
public sealed class PinballGameCollision : Behaviour, ICollisionListener, ITemplateFields
{
    public int idx;
    public FloatDelegate? onBallCollision;

    public delegate void FloatDelegate(GameObject go, float value);

    /// <summary>Takes "idx" from the scene object.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        idx = new TemplateFieldReader(fields, references).IntField(nameof(idx), idx);

    void ICollisionListener.OnCollisionEnter(Collision collision) => onBallCollision?.Invoke(collision.GameObject, idx);
}
