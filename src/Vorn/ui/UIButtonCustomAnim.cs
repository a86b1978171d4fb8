using System.Collections;
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Routines;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.UI;

/// <summary>Shows an effect object on every click of its button and hides it <see cref="delay"/> seconds after the last one.</summary>
/// <remarks>Thread: main only. The other settings are the template's and do nothing here.</remarks>
public class UIButtonCustomAnim : Behaviour, IUIEventHandler, ITemplateFields
{
    public bool isEffect = true;
    public GameObject? effectObj;
    public float delay = 2f;
    public bool isAnim = true;
    public bool isDefaultAnim = true;
    public bool isSound = true;
    public Vector3 scaleSize;
    public GameObject? buttonScaleTweenTarget;
    public GameObject? buttonTweenTarget;

    private Coroutine? _pendingHide;

    /// <summary>Takes "isEffect", "effectObj", "delay" and the template-only settings.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        isEffect = f.BoolField("isEffect", isEffect);
        effectObj = f.ObjectField("effectObj") as GameObject ?? effectObj;
        delay = f.FloatField("delay", delay);
        isAnim = f.BoolField("isAnim", isAnim);
        isDefaultAnim = f.BoolField("isDefaultAnim", isDefaultAnim);
        isSound = f.BoolField("isSound", isSound);
        scaleSize = f.Vector3Field("scaleSize", scaleSize);
        buttonScaleTweenTarget = f.ObjectField("buttonScaleTweenTarget") as GameObject ?? buttonScaleTweenTarget;
        buttonTweenTarget = f.ObjectField("buttonTweenTarget") as GameObject ?? buttonTweenTarget;
    }

    /// <summary>Shows the effect again and restarts its hiding.</summary>
    public void OnClick()
    {
        if (!isEffect || !EngineObject.IsAlive(effectObj))
        {
            return;
        }

        if (_pendingHide is not null)
        {
            StopCoroutine(_pendingHide);
            _pendingHide = null;
        }

        effectObj.SetActive(false);
        effectObj.SetActive(true);
        _pendingHide = StartCoroutine(InactiveEffect());
    }

    protected override void Start()
    {
        if (EngineObject.IsAlive(effectObj) && effectObj.GetComponent<AsyncEffect>() is { } effect)
        {
            effect.Load();
        }
    }

    private IEnumerator InactiveEffect()
    {
        yield return new WaitForSeconds(delay);
        if (EngineObject.IsAlive(effectObj))
        {
            effectObj.SetActive(false);
        }

        _pendingHide = null;
    }
}
