using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Changes a colour from <see cref="from"/> to <see cref="to"/>: of the widget on its object, else of its
/// sprite renderer, else of its renderer's material, its light, or the first widget below it. A sprite
/// renderer draws with a copy of its material while it is tweened, whose "_ColorScale" follows
/// <see cref="colorScale"/> times the tween's factor; the renderer gets its own material back when the
/// tween is disabled.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public class TweenColor : UIValueTweener<Color>
{
    private const string ColorScaleProperty = "_ColorScale";

    public TweenColor()
        : base(Color.White)
    {
    }

    /// <summary>Where "_ColorScale" of a sprite renderer's copied material ends; 0 leaves the property alone.</summary>
    public float colorScale;

    /// <summary>Whether the copy is the sprite renderer's material now.</summary>
    public bool mSMatReplace = true;

    public SpriteRenderer? mSr;

    /// <summary>The sprite renderer's own material, given back when the tween is disabled.</summary>
    public Material? sMat;

    public Material? sMatClone;

    public float mColorScale;

    private bool _cached;
    private UIWidget? _widget;
    private Material? _material;
    private Light? _light;

    public override Color value
    {
        get
        {
            Cache();
            if (_widget is not null)
            {
                return _widget.color;
            }

            if (mSr is not null)
            {
                return mSr.Color;
            }

            if (_material is not null)
            {
                return _material.Color;
            }

            return _light?.Color ?? Color.Black;
        }

        set
        {
            Cache();
            if (_widget is not null)
            {
                _widget.color = value;
            }
            else if (mSr is not null)
            {
                mSr.Color = value;
            }
            else if (_material is not null)
            {
                _material.Color = value;
            }
            else if (_light is not null)
            {
                _light.Color = value;
            }
        }
    }

    /// <summary>Colours <paramref name="go"/> to <paramref name="color"/> over <paramref name="duration"/> seconds from its colour now.</summary>
    public static TweenColor Begin(GameObject go, float duration, Color color) => BeginTo<TweenColor>(go, duration, color);

    /// <summary>Also "from", "to" and "colorScale".</summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        var f = new TemplateFieldReader(fields, references);
        from = f.ColorField("from", from);
        to = f.ColorField("to", to);
        colorScale = f.FloatField("colorScale", colorScale);
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        Cache();
        if (!mSMatReplace && sMatClone is not null)
        {
            // back after a disable: the copy goes on again unless the renderer now draws something else
            mSr = GetComponent<SpriteRenderer>();
            if (mSr is not null && ReferenceEquals(mSr.SharedMaterial?.MainTexture, sMatClone.MainTexture))
            {
                mSr.SharedMaterial = sMatClone;
            }

            mSMatReplace = true;
        }

        mColorScale = colorScale * factor;
        if (sMatClone is not null && colorScale != 0f)
        {
            sMatClone.SetFloat(ColorScaleProperty, mColorScale);
        }

        value = Color.Lerp(from, to, factor);
    }

    protected override void OnDisable()
    {
        if (mSr is not null && sMat is not null && !mSr.IsDestroyed)
        {
            mSr.SharedMaterial = sMat;
            mSMatReplace = false;
        }
    }

    private void Cache()
    {
        if (_cached)
        {
            return;
        }

        _cached = true;
        _widget = GetComponent<UIWidget>();
        if (_widget is not null)
        {
            return;
        }

        mSr = GetComponent<SpriteRenderer>();
        if (mSr is not null)
        {
            sMat = mSr.SharedMaterial;
            if (sMat is not null)
            {
                sMatClone = new Material(sMat);
                mSr.SharedMaterial = sMatClone;
            }

            return;
        }

        if (GetComponent<Renderer>() is { } renderer)
        {
            _material = renderer.Material;
            return;
        }

        _light = GetComponent<Light>();
        if (_light is null)
        {
            _widget = GetComponentInChildren<UIWidget>();
        }
    }
}
