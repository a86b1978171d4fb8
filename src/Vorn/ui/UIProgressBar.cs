using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Shows a value from 0 to 1 on its <see cref="foregroundWidget"/>: a filled sprite fills to it, any other
/// widget is cut to that part of its full size along <see cref="fillDirection"/>; a <see cref="thumb"/>
/// follows the end of the bar. With <see cref="numberOfSteps"/> above 1 the value snaps to that many stops.
/// Its <see cref="onChange"/> list runs on every change that asks to be told.
/// </summary>
/// <remarks>Thread: main only. Its handlers are dropped when it is destroyed.</remarks>
public class UIProgressBar : UIWidgetContainer, ITemplateFields
{
    public enum FillDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    /// <summary>Told when a drag of the bar's value ended.</summary>
    public delegate void OnDragFinished();

    public OnDragFinished? onDragFinished;
    public Transform? thumb;
    public int numberOfSteps;
    public List<EventDelegate> onChange = new();

    protected UIWidget? mBG;
    protected UIWidget? mFG;
    protected float mValue = 1f;
    protected FillDirection mFill = FillDirection.LeftToRight;

    private bool _started;
    private bool _fullKnown;
    private Vector4 _full;

    /// <summary>The bar or slider whose change list runs now, or none.</summary>
    public static UIProgressBar? current
    {
        get => UIKit.Current.CurrentProgressBar;
        set => UIKit.Current.CurrentProgressBar = value;
    }

    public UIWidget? foregroundWidget
    {
        get => mFG;
        set
        {
            if (!ReferenceEquals(mFG, value))
            {
                mFG = value;
                _fullKnown = false;
                Refresh();
            }
        }
    }

    public UIWidget? backgroundWidget
    {
        get => mBG;
        set
        {
            if (!ReferenceEquals(mBG, value))
            {
                mBG = value;
                Refresh();
            }
        }
    }

    public FillDirection fillDirection
    {
        get => mFill;
        set
        {
            if (mFill != value)
            {
                mFill = value;
                Refresh();
            }
        }
    }

    /// <summary>The value, 0..1, snapped to the steps when there are any.</summary>
    public float value
    {
        get => numberOfSteps > 1 ? MathF.Round(mValue * (numberOfSteps - 1)) / (numberOfSteps - 1) : mValue;
        set => Set(value, true);
    }

    /// <summary>The alpha of the bar's widgets.</summary>
    public float alpha
    {
        get => mFG?.alpha ?? mBG?.alpha ?? 1f;
        set
        {
            if (mFG is not null)
            {
                mFG.alpha = value;
            }

            if (mBG is not null)
            {
                mBG.alpha = value;
            }

            if (thumb?.GameObject.GetComponent<UIWidget>() is { } t)
            {
                t.alpha = value;
            }
        }
    }

    public bool isHorizontal => mFill is FillDirection.LeftToRight or FillDirection.RightToLeft;

    public bool isInverted => mFill is FillDirection.RightToLeft or FillDirection.TopToBottom;

    /// <summary>
    /// Takes "foregroundWidget", "backgroundWidget" (widgets of the same template), "thumb" (an object of it),
    /// "fillDirection", "value" and "numberOfSteps".
    /// </summary>
    public virtual void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("foregroundWidget", out SerializedValue fg))
        {
            mFG = references.ResolveComponent<UIWidget>(fg);
        }

        if (f.Has("backgroundWidget", out SerializedValue bg))
        {
            mBG = references.ResolveComponent<UIWidget>(bg);
        }

        if (f.Has("thumb", out SerializedValue t))
        {
            thumb = references.ResolveGameObject(t)?.Transform;
        }

        mFill = f.EnumField("fillDirection", mFill);
        mValue = Clean(f.FloatField("value", mValue));
        numberOfSteps = f.IntField("numberOfSteps", numberOfSteps);
    }

    /// <summary>Sets the value (clamped to 0..1; not a number counts as 0) and shows it.</summary>
    public void Set(float val, bool notify = true)
    {
        val = Clean(val);
        if (mValue == val)
        {
            return;
        }

        float before = value;
        mValue = val;
        if (_started && before != value)
        {
            ForceUpdate();
            if (notify && current is null)
            {
                current = this;
                try
                {
                    EventDelegate.Execute(onChange);
                }
                finally
                {
                    current = null;
                }
            }
        }
    }

    /// <summary>Shows the value on the widgets now.</summary>
    public virtual void ForceUpdate()
    {
        float v = value;
        if (EngineObject.IsAlive(mFG))
        {
            if (mFG is UIBasicSprite { type: UIBasicSprite.Type.Filled } sprite)
            {
                sprite.fillAmount = v;
            }
            else
            {
                Cut(mFG, v);
            }
        }

        if (EngineObject.IsAlive(thumb) && (mFG ?? mBG) is { } bar && EngineObject.IsAlive(bar))
        {
            Vector3[] corners = bar.worldCorners;
            Vector3 from = isHorizontal ? Vector3.Lerp(corners[0], corners[1], 0.5f) : Vector3.Lerp(corners[0], corners[3], 0.5f);
            Vector3 to = isHorizontal ? Vector3.Lerp(corners[2], corners[3], 0.5f) : Vector3.Lerp(corners[1], corners[2], 0.5f);
            float along = mFG is UIBasicSprite { type: UIBasicSprite.Type.Filled } || mFG is null ? v : 1f;
            thumb.Position = isInverted ? Vector3.Lerp(to, from, along) : Vector3.Lerp(from, to, along);
        }
    }

    protected override void Start()
    {
        _started = true;
        ForceUpdate();
    }

    protected override void OnDestroy()
    {
        onDragFinished = null;
        onChange.Clear();
    }

    protected static float Clean(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private void Refresh()
    {
        if (_started)
        {
            ForceUpdate();
        }
    }

    // a plain widget shows the value as that part of its full size, from the fill's starting edge
    private void Cut(UIWidget fg, float v)
    {
        if (!_fullKnown)
        {
            _fullKnown = true;
            Vector2 po = fg.pivotOffset;
            Vector3 p = fg.Transform.LocalPosition;
            _full = new Vector4(p.X - (po.X * fg.width), p.Y - (po.Y * fg.height), fg.width, fg.height);
        }

        float w = isHorizontal ? _full.Z * v : _full.Z;
        float h = isHorizontal ? _full.W : _full.W * v;
        bool visible = w >= 1f && h >= 1f;
        fg.Enabled = visible;
        if (!visible)
        {
            return;
        }

        float x = mFill == FillDirection.RightToLeft ? _full.X + _full.Z - w : _full.X;
        float y = mFill == FillDirection.TopToBottom ? _full.Y + _full.W - h : _full.Y;
        fg.SetRect(x, y, w, h);
    }
}
