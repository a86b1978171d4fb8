using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Fades the alpha of the rectangle on its object (a widget's or a panel's) from <see cref="from"/> to <see cref="to"/>.</summary>
/// <remarks>Thread: main only. Nothing happens on an object without a rectangle.</remarks>
public class TweenAlpha : UIValueTweener<float>
{
    public TweenAlpha()
        : base(1f)
    {
    }

    private UIRect? _rect;

    public override float value
    {
        get => Rect()?.alpha ?? 1f;
        set
        {
            if (Rect() is { } rect)
            {
                rect.alpha = value;
            }
        }
    }

    /// <summary>Fades <paramref name="go"/> to <paramref name="alpha"/> over <paramref name="duration"/> seconds from its alpha now.</summary>
    public static TweenAlpha Begin(GameObject go, float duration, float alpha, float delay = 0f) =>
        BeginTo<TweenAlpha>(go, duration, alpha, delay);

    /// <summary>Also "from" and "to".</summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        from = f.FloatField("from", from);
        to = f.FloatField("to", to);
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from + ((to - from) * factor);

    private UIRect? Rect() => _rect is { IsDestroyed: false } ? _rect : _rect = GetComponent<UIRect>();
}
