using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Fills the filled sprite on its object from <see cref="from"/> to <see cref="to"/> (0..1).</summary>
/// <remarks>Thread: main only.</remarks>
public class TweenFill : UIValueTweener<float>
{
    public TweenFill()
        : base(1f)
    {
    }

    private UIBasicSprite? _sprite;

    public override float value
    {
        get => Sprite()?.fillAmount ?? 0f;
        set
        {
            if (Sprite() is { } s)
            {
                s.fillAmount = value;
            }
        }
    }

    /// <summary>Fills the sprite of <paramref name="go"/> to <paramref name="fill"/> over <paramref name="duration"/> seconds from its fill now.</summary>
    public static TweenFill Begin(GameObject go, float duration, float fill) => BeginTo<TweenFill>(go, duration, fill);

    /// <summary>Also "from" and "to".</summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        from = f.FloatField("from", from);
        to = f.FloatField("to", to);
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from + ((to - from) * factor);

    private UIBasicSprite? Sprite() => _sprite is { IsDestroyed: false } ? _sprite : _sprite = GetComponent<UIBasicSprite>();
}
