using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Turns its object from the Euler angles <see cref="from"/> to <see cref="to"/> (degrees), angle by angle or along the shorter arc.</summary>
/// <remarks>Thread: main only.</remarks>
public class TweenRotation : UITweener
{
    public Vector3 from;
    public Vector3 to;

    /// <summary>Turns along the shorter arc between the two rotations instead of angle by angle.</summary>
    public bool quaternionLerp;

    public Quaternion value
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    /// <summary>Turns <paramref name="go"/> to <paramref name="rot"/> over <paramref name="duration"/> seconds from its rotation now.</summary>
    public static TweenRotation Begin(GameObject go, float duration, Quaternion rot)
    {
        TweenRotation comp = Begin<TweenRotation>(go, duration);
        comp.from = QuaternionMath.ToEuler(comp.value);
        comp.to = QuaternionMath.ToEuler(rot);
        if (duration <= 0f)
        {
            comp.Sample(1f, true);
        }

        return comp;
    }

    public override void SetStartToCurrentValue() => from = QuaternionMath.ToEuler(value);

    public override void SetEndToCurrentValue() => to = QuaternionMath.ToEuler(value);

    /// <summary>Also "from", "to" (degrees) and "quaternionLerp".</summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        from = TweenFields.Vector3(f, "from", from);
        to = TweenFields.Vector3(f, "to", to);
        quaternionLerp = f.BoolField("quaternionLerp", quaternionLerp);
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = quaternionLerp
            ? QuaternionMath.Slerp(QuaternionMath.Euler(from), QuaternionMath.Euler(to), factor)
            : QuaternionMath.Euler(Vector3.Lerp(from, to, factor));
    }
}
