using System.Numerics;
using System.Text;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>The kit's tools: making children and widgets, depths, activation, bounds, rectangle constraints.</summary>
/// <remarks>Thread: main only.</remarks>
public static partial class UITools
{
    /// <summary>The first <typeparamref name="T"/> on <paramref name="go"/> or above it, or none.</summary>
    public static T? FindInParents<T>(GameObject? go)
        where T : class
    {
        for (Transform? t = go?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first <typeparamref name="T"/> on <paramref name="trans"/>'s object or above it, or none.</summary>
    public static T? FindInParents<T>(Transform? trans)
        where T : class => FindInParents<T>(trans?.GameObject);

    /// <summary>A new child of <paramref name="parent"/> on its layer, at its origin with unit scale.</summary>
    public static GameObject AddChild(GameObject? parent)
    {
        var go = new GameObject("GameObject");
        if (parent is not null)
        {
            Transform t = go.Transform;
            t.SetParent(parent.Transform, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            go.Layer = parent.Layer;
        }

        return go;
    }

    /// <summary>
    /// A new copy of <paramref name="prefab"/> as a child of <paramref name="parent"/> on its layer, at its
    /// origin with unit scale (a root object when there is no parent); none without a template.
    /// </summary>
    public static GameObject? AddChild(GameObject? parent, Vorn.Engine.Assets.ObjectTemplate? prefab)
    {
        if (prefab is null || prefab.IsDestroyed)
        {
            return null;
        }

        Vorn.Engine.Engine engine = parent?.Engine ?? Vorn.Engine.Engine.RequireCurrent();
        GameObject go = engine.Instantiate(prefab, parent?.Transform);
        if (parent is not null)
        {
            Transform t = go.Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            go.Layer = parent.Layer;
        }

        return go;
    }

    /// <summary>A new child with a widget of type <typeparamref name="T"/> drawn above its siblings.</summary>
    public static T AddWidget<T>(GameObject? go)
        where T : UIWidget, new() => AddWidget<T>(go, CalculateNextDepth(go));

    /// <summary>A new child with a widget of type <typeparamref name="T"/> at <paramref name="depth"/>.</summary>
    public static T AddWidget<T>(GameObject? go, int depth)
        where T : UIWidget, new()
    {
        GameObject child = AddChild(go);
        child.Name = typeof(T).Name;
        T widget = child.AddComponent<T>();
        widget.depth = depth;
        return widget;
    }

    /// <summary>A new child with a sprite of <paramref name="atlas"/>.</summary>
    public static UISprite AddSprite(GameObject? go, UIAtlas? atlas, string? spriteName, int depth = int.MinValue)
    {
        UISprite sprite = depth == int.MinValue ? AddWidget<UISprite>(go) : AddWidget<UISprite>(go, depth);
        UISpriteData? sd = atlas?.GetSprite(spriteName);
        sprite.type = sd is { hasBorder: true } ? UIBasicSprite.Type.Sliced : UIBasicSprite.Type.Simple;
        sprite.atlas = atlas;
        sprite.spriteName = spriteName;
        sprite.MakePixelPerfect();
        return sprite;
    }

    /// <summary>One more than the highest widget depth under <paramref name="go"/> (0 when there is none).</summary>
    public static int CalculateNextDepth(GameObject? go)
    {
        if (go is null)
        {
            return 0;
        }

        int depth = -1;
        UIWidget[] widgets = go.GetComponentsInChildren<UIWidget>();
        for (int i = 0; i < widgets.Length; i++)
        {
            depth = Math.Max(depth, widgets[i].depth);
        }

        return depth + 1;
    }

    /// <summary>Activates or deactivates an object.</summary>
    public static void SetActive(GameObject? go, bool state)
    {
        if (go is not null && go.ActiveSelf != state)
        {
            go.SetActive(state);
        }
    }

    /// <summary>The topmost object above <paramref name="go"/>.</summary>
    public static GameObject? GetRoot(GameObject? go) => go?.Transform.Root.GameObject;

    /// <summary>The screen's size in pixels.</summary>
    public static Vector2 screenSize
    {
        get
        {
            Vorn.Engine.Device.Screen screen = Vorn.Engine.Engine.RequireCurrent().Screen;
            return new Vector2(screen.Width, screen.Height);
        }
    }

    /// <summary>Makes every widget under <paramref name="t"/> pixel-perfect.</summary>
    public static void MakePixelPerfect(Transform? t)
    {
        if (t is null)
        {
            return;
        }

        UIWidget[] widgets = t.GameObject.GetComponentsInChildren<UIWidget>();
        for (int i = 0; i < widgets.Length; i++)
        {
            widgets[i].MakePixelPerfect();
        }
    }

    /// <summary>Sends <paramref name="funcName"/> to every UI root's tree.</summary>
    public static void Broadcast(string funcName) => UIRoot.Broadcast(funcName);

    /// <summary>Sends <paramref name="funcName"/> with an argument to every UI root's tree.</summary>
    public static void Broadcast(string funcName, object? param) => UIRoot.Broadcast(funcName, param);

    /// <summary>Resets the anchors of the rectangle on <paramref name="component"/>'s object and, when anchored, applies them at once.</summary>
    public static void ResetAndUpdateAnchors(Component? component)
    {
        if (component?.GameObject.GetComponent<UIRect>() is { } rect)
        {
            rect.ResetAnchors();
            if (rect.isAnchored)
            {
                rect.UpdateAnchors();
            }
        }
    }

    /// <summary>Sets the panel's clipping to constrain-but-don't-clip, when it is not already.</summary>
    public static void SetPanelConstrainButDontClip(UIPanel? panel)
    {
        if (panel is not null && panel.clipping != UIDrawCall.Clipping.ConstrainButDontClip)
        {
            panel.clipping = UIDrawCall.Clipping.ConstrainButDontClip;
            panel.SetDirty();
            panel.ForceMatrixRecompute();
        }
    }

    /// <summary>Puts the object of every panel under <paramref name="root"/>, inactive ones too, on <paramref name="layer"/>.</summary>
    public static void SetPanelsLayer(GameObject? root, int layer)
    {
        if (root is null)
        {
            return;
        }

        UIPanel[] panels = root.GetComponentsInChildren<UIPanel>(true);
        for (int i = 0; i < panels.Length; i++)
        {
            panels[i].GameObject.Layer = layer;
        }
    }

    /// <summary>
    /// How far a rectangle min..max must move to lie inside the area minArea..maxArea; a rectangle larger than
    /// the area is aligned to the nearer edge.
    /// </summary>
    public static Vector2 ConstrainRect(Vector2 minRect, Vector2 maxRect, Vector2 minArea, Vector2 maxArea)
    {
        Vector2 pos = Vector2.Zero;
        float contentX = maxRect.X - minRect.X, contentY = maxRect.Y - minRect.Y;
        float areaX = maxArea.X - minArea.X, areaY = maxArea.Y - minArea.Y;
        if (contentX > areaX)
        {
            float diff = contentX - areaX;
            minArea.X -= diff;
            maxArea.X += diff;
        }

        if (contentY > areaY)
        {
            float diff = contentY - areaY;
            minArea.Y -= diff;
            maxArea.Y += diff;
        }

        if (minRect.X < minArea.X)
        {
            pos.X += minArea.X - minRect.X;
        }

        if (maxRect.X > maxArea.X)
        {
            pos.X -= maxRect.X - maxArea.X;
        }

        if (minRect.Y < minArea.Y)
        {
            pos.Y += minArea.Y - minRect.Y;
        }

        if (maxRect.Y > maxArea.Y)
        {
            pos.Y -= maxRect.Y - maxArea.Y;
        }

        return pos;
    }

    /// <summary>The bounds of the active widgets under <paramref name="content"/>, in <paramref name="relativeTo"/>'s space.</summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content) =>
        CalculateRelativeWidgetBounds(relativeTo, content, false);

    /// <summary>
    /// The bounds of the widgets under <paramref name="content"/> in <paramref name="relativeTo"/>'s space;
    /// inactive ones only when asked. Empty bounds at the content's origin when there is none.
    /// </summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content, bool considerInactive)
    {
        ArgumentNullException.ThrowIfNull(relativeTo);
        ArgumentNullException.ThrowIfNull(content);
        return RelativeBounds(relativeTo, content.GameObject.GetComponentsInChildren<UIWidget>(considerInactive), considerInactive, content.Position);
    }

    /// <summary>The bounds of <paramref name="widgets"/> in <paramref name="relativeTo"/>'s space; empty at <paramref name="origin"/> (world) when none counts.</summary>
    internal static Bounds RelativeBounds(Transform relativeTo, UIWidget[] widgets, bool considerInactive, Vector3 origin)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        for (int i = 0; i < widgets.Length; i++)
        {
            UIWidget w = widgets[i];
            if (!considerInactive && !w.Enabled)
            {
                continue;
            }

            Vector3[] corners = w.worldCorners;
            for (int k = 0; k < 4; k++)
            {
                Vector3 p = relativeTo.InverseTransformPoint(corners[k]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                any = true;
            }
        }

        return any ? Bounds.FromMinMax(min, max) : new Bounds(relativeTo.InverseTransformPoint(origin), Vector3.Zero);
    }

    /// <summary>The world-space bounds of the active widgets under <paramref name="trans"/>.</summary>
    public static Bounds CalculateAbsoluteWidgetBounds(Transform? trans)
    {
        if (trans is null)
        {
            return default;
        }

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        UIWidget[] widgets = trans.GameObject.GetComponentsInChildren<UIWidget>();
        for (int i = 0; i < widgets.Length; i++)
        {
            Vector3[] corners = widgets[i].worldCorners;
            for (int k = 0; k < 4; k++)
            {
                min = Vector3.Min(min, corners[k]);
                max = Vector3.Max(max, corners[k]);
                any = true;
            }
        }

        return any ? Bounds.FromMinMax(min, max) : new Bounds(trans.Position, Vector3.Zero);
    }

    /// <summary>The object's path from the top, for log lines.</summary>
    internal static string GetPath(GameObject go)
    {
        var sb = new StringBuilder(go.Name);
        for (Transform? t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            sb.Insert(0, '/').Insert(0, t.GameObject.Name);
        }

        return sb.ToString();
    }
}
