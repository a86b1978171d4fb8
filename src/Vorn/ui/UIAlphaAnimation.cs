using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Carries an alpha that an animation drives, and hands it to the rectangle on its object (a widget or a
/// panel) after the frame's updates whenever it changed.
/// </summary>
/// <remarks>Thread: main only, in the late update.</remarks>
public class UIAlphaAnimation : Behaviour, ITemplateFields
{
    /// <summary>The alpha to show, 0..1.</summary>
    public float alpha = 1f;

    private UIRect? _rect;
    private float _applied = float.NaN;

    /// <summary>Takes "alpha".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        alpha = new TemplateFieldReader(fields, references).FloatField("alpha", alpha);

    protected override void OnEnable()
    {
        _rect = GetComponent<UIRect>();
        _applied = float.NaN;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (_rect is null || _rect.IsDestroyed || alpha == _applied)
        {
            return;
        }

        _applied = alpha;
        _rect.alpha = Math.Clamp(float.IsNaN(alpha) ? 0f : alpha, 0f, 1f);
    }
}
