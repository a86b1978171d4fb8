using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// The widget kit's UI root: the top of a tree of widgets drawn by one UI camera. It scales itself so that
/// one unit of its space is one UI pixel, with the screen <see cref="activeHeight"/> UI pixels high: the
/// screen's own height (flexible, clamped to a minimum and maximum), or a fixed design size fitted to the
/// screen (constrained).
/// </summary>
/// <remarks>Thread: main only. The UI camera is orthographic with size 1 and looks at the root's origin.</remarks>
public class UIRoot : Behaviour, ITemplateFields
{
    /// <summary>How the root picks its height in UI pixels.</summary>
    public enum Scaling
    {
        Flexible,
        Constrained,
        ConstrainedOnMobiles,
    }

    /// <summary>How a constrained root fits its design size to the screen.</summary>
    public enum Constraint
    {
        Fit,
        Fill,
        FitWidth,
        FitHeight,
    }

    public Scaling scalingStyle = Scaling.Flexible;
    public int manualWidth = 1280;
    public int manualHeight = 720;
    public int minimumHeight = 320;
    public int maximumHeight = 1536;
    public bool fitWidth;
    public bool fitHeight = true;

    /// <summary>In flexible mode on a portrait screen, treat the height as the width (keeps the UI the size a landscape screen shows it).</summary>
    public bool shrinkPortraitUI;

    /// <summary>When set, the root keeps its scale when the screen is resized.</summary>
    public bool ignoreScaleResize = true;

    private UIKit? _kit;

    /// <summary>Every enabled root of the run.</summary>
    public static IReadOnlyList<UIRoot> list => UIKit.Current.Roots;

    /// <summary>The scaling in effect: constrained-on-mobiles is constrained on a phone and flexible elsewhere.</summary>
    public Scaling activeScaling
    {
        get
        {
            if (scalingStyle == Scaling.ConstrainedOnMobiles)
            {
                return Engine.Application.IsMobilePlatform ? Scaling.Constrained : Scaling.Flexible;
            }

            return scalingStyle;
        }
    }

    public Constraint constraint => fitWidth ? (fitHeight ? Constraint.Fit : Constraint.FitWidth) : fitHeight ? Constraint.FitHeight : Constraint.Fill;

    /// <summary>The screen's height in UI pixels.</summary>
    public int activeHeight => CalculateActiveHeight(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The screen's width in UI pixels.</summary>
    public int activeWidth
    {
        get
        {
            (int w, int h) = ScreenSize();
            return (int)MathF.Round(activeHeight * (w / (float)h));
        }
    }

    /// <summary>UI pixels per screen pixel.</summary>
    public float pixelSizeAdjustment
    {
        get
        {
            (_, int h) = ScreenSize();
            return GetPixelSizeAdjustment(h);
        }
    }

    /// <summary>
    /// Takes "scalingStyle", "manualWidth", "manualHeight", "minimumHeight", "maximumHeight", "fitWidth",
    /// "fitHeight", "shrinkPortraitUI" and "ignoreScaleResize".
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var f = new TemplateFieldReader(fields, references);
        scalingStyle = f.EnumField("scalingStyle", scalingStyle);
        manualWidth = f.IntField("manualWidth", manualWidth);
        manualHeight = f.IntField("manualHeight", manualHeight);
        minimumHeight = f.IntField("minimumHeight", minimumHeight);
        maximumHeight = f.IntField("maximumHeight", maximumHeight);
        fitWidth = f.BoolField("fitWidth", fitWidth);
        fitHeight = f.BoolField("fitHeight", fitHeight);
        shrinkPortraitUI = f.BoolField("shrinkPortraitUI", shrinkPortraitUI);
        ignoreScaleResize = f.BoolField("ignoreScaleResize", ignoreScaleResize);
    }

    /// <summary>The height in UI pixels for a screen of the given size.</summary>
    public int CalculateActiveHeight(int screenWidth, int screenHeight)
    {
        int w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        if (activeScaling == Scaling.Flexible)
        {
            if (shrinkPortraitUI && h > w)
            {
                h = (int)MathF.Round(h * (w / (float)h) * (w / (float)h));
            }

            int min = Math.Max(1, minimumHeight), max = Math.Max(min, maximumHeight);
            return Math.Clamp(h, min, max);
        }

        float aspect = w / (float)h;
        float initialAspect = manualWidth / (float)Math.Max(1, manualHeight);
        int byWidth = (int)MathF.Round(manualWidth / aspect);
        return constraint switch
        {
            Constraint.FitWidth => byWidth,
            Constraint.Fit => aspect > initialAspect ? manualHeight : byWidth,
            Constraint.Fill => aspect > initialAspect ? byWidth : manualHeight,
            _ => manualHeight,
        };
    }

    /// <summary>UI pixels per screen pixel for a screen <paramref name="height"/> pixels high.</summary>
    public float GetPixelSizeAdjustment(int height)
    {
        (int w, _) = ScreenSize();
        height = Math.Max(1, height);
        return CalculateActiveHeight(w, height) / (float)height;
    }

    /// <summary>UI pixels per screen pixel under the root above <paramref name="go"/>; 1 without one.</summary>
    public static float GetPixelSizeAdjustment(GameObject go)
    {
        UIRoot? root = UITools.FindInParents<UIRoot>(go);
        return root is null ? 1f : root.pixelSizeAdjustment;
    }

    /// <summary>Scales the root to the current screen (2 / active height, for a camera of size 1).</summary>
    public void UpdateScale(bool updateAnchors = true)
    {
        float size = 2f / Math.Max(1, activeHeight);
        Vector3 ls = Transform.LocalScale;
        if (MathF.Abs(ls.X - size) > float.Epsilon || MathF.Abs(ls.Y - size) > float.Epsilon || MathF.Abs(ls.Z - size) > float.Epsilon)
        {
            Transform.LocalScale = new Vector3(size, size, size);
            if (updateAnchors)
            {
                GameObject.SendMessage("UpdateAnchors", null, SendMessageOptions.DontRequireReceiver);
            }
        }
    }

    /// <summary>Sends <paramref name="funcName"/> to every root of the run.</summary>
    public static void Broadcast(string funcName)
    {
        IReadOnlyList<UIRoot> roots = list;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].BroadcastToTree(roots[i].Transform, funcName, null);
        }
    }

    /// <summary>Sends <paramref name="funcName"/> with an argument to every root of the run.</summary>
    public static void Broadcast(string funcName, object? param)
    {
        IReadOnlyList<UIRoot> roots = list;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].BroadcastToTree(roots[i].Transform, funcName, param);
        }
    }

    /// <summary>The middles of the screen's left, top, right and bottom edges in the space of <paramref name="relativeTo"/>.</summary>
    internal Vector3[] GetScreenSides(Transform? relativeTo, Vector3[] sides)
    {
        float hw = activeWidth * 0.5f, hh = activeHeight * 0.5f;
        sides[0] = Transform.TransformPoint(new Vector3(-hw, 0f, 0f));
        sides[1] = Transform.TransformPoint(new Vector3(0f, hh, 0f));
        sides[2] = Transform.TransformPoint(new Vector3(hw, 0f, 0f));
        sides[3] = Transform.TransformPoint(new Vector3(0f, -hh, 0f));
        if (relativeTo is not null)
        {
            for (int i = 0; i < 4; i++)
            {
                sides[i] = relativeTo.InverseTransformPoint(sides[i]);
            }
        }

        return sides;
    }

    protected override void OnEnable()
    {
        if (_kit is null)
        {
            _kit = UIKit.Current;
            _kit.Roots.Add(this);
        }
    }

    protected override void OnDisable()
    {
        // the kit it joined, not the current one: a run's objects may be torn down after its contexts closed
        if (_kit is { } kit)
        {
            _kit = null;
            kit.Roots.Remove(this);
        }
    }

    protected override void Start() => UpdateScale(false);

    protected override void Update()
    {
        if (!ignoreScaleResize)
        {
            UpdateScale();
        }
    }

    private (int Width, int Height) ScreenSize()
    {
        Vorn.Engine.Device.Screen screen = Engine.Screen;
        return (Math.Max(1, screen.Width), Math.Max(1, screen.Height));
    }

    private void BroadcastToTree(Transform t, string funcName, object? param)
    {
        t.GameObject.SendMessage(funcName, param, SendMessageOptions.DontRequireReceiver);
        for (int i = 0; i < t.ChildCount; i++)
        {
            BroadcastToTree(t.GetChild(i), funcName, param);
        }
    }
}
