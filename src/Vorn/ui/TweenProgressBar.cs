using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Moves a progress bar's value from <see cref="UIValueTweener{TValue}.from"/> to <see cref="UIValueTweener{TValue}.to"/>, kept within 0..1.</summary>
/// <remarks>Thread: main only.</remarks>
public class TweenProgressBar : UIValueTweener<float>
{
    public UIProgressBar? m_ProgressBar;

    public TweenProgressBar()
        : base(0f) => to = 1f;

    public override float value
    {
        get => Bar()?.value ?? 0f;
        set
        {
            if (Bar() is { } bar)
            {
                bar.value = value;
            }
        }
    }

    /// <summary>Starts the bar's tween from <paramref name="from"/> to <paramref name="to"/>; one of no length lands at once.</summary>
    public static TweenProgressBar Begin(UIProgressBar progressBar, float duration, float from, float to)
    {
        ArgumentNullException.ThrowIfNull(progressBar);
        TweenProgressBar tween = Begin<TweenProgressBar>(progressBar.GameObject, duration);
        tween.from = from;
        tween.to = to;
        tween.m_ProgressBar = progressBar;
        if (duration <= 0f)
        {
            tween.Sample(1f, true);
            tween.Enabled = false;
        }

        return tween;
    }

    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    /// <summary>Also "from" and "to".</summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        from = f.FloatField("from", from);
        to = f.FloatField("to", to);
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        float v = from + ((to - from) * factor);
        value = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    }

    private UIProgressBar? Bar() => m_ProgressBar is { IsDestroyed: false } ? m_ProgressBar : m_ProgressBar = GetComponent<UIProgressBar>();
}
