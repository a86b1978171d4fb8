using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Moves its object from <see cref="from"/> to <see cref="to"/>, in its parent's space or in world space.</summary>
/// <remarks>Thread: main only.</remarks>
public class TweenPosition : UIValueTweener<Vector3>
{

    /// <summary>The positions are world positions.</summary>
    public bool worldSpace;

    public TweenPosition()
        : base(Vector3.Zero)
    {
    }

    public override Vector3 value
    {
        get => worldSpace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (worldSpace)
            {
                Transform.Position = value;
            }
            else
            {
                Transform.LocalPosition = value;
            }
        }
    }

    /// <summary>Moves <paramref name="go"/> to <paramref name="pos"/> over <paramref name="duration"/> seconds from where it is.</summary>
    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos, bool worldSpace = false)
    {
        TweenPosition comp = Begin<TweenPosition>(go, duration);
        comp.worldSpace = worldSpace;
        comp.from = comp.value;
        comp.to = pos;
        comp.LandIfInstant(duration);
        return comp;
    }

    /// <summary>Also "from", "to" and "worldSpace".</summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        from = TweenFields.Vector3(f, "from", from);
        to = TweenFields.Vector3(f, "to", to);
        worldSpace = f.BoolField("worldSpace", worldSpace);
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = (from * (1f - factor)) + (to * factor);
}
