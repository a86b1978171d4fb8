using System.Globalization;
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.UI.Html;

namespace Vorn.UI;

/// <summary>
/// The HTML layout's device on the widget kit: fonts and images cached by what the markup names, filled
/// rectangles as sprites, every one a child of the laid-out text's root.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class UIHtmlDevice : HtmlDevice
{
    /// <summary>The atlas and sprite filled rectangles are drawn with.</summary>
    public const string FillAtlas = "Atlases/CommonUI/CommonUI";
    public const string FillSprite = "bg_white";

    private readonly Dictionary<string, UIHtmlFont> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UIHtmlImage> _images = new(StringComparer.Ordinal);

    public int FontCount => _fonts.Count;

    public int ImageCount => _images.Count;

    public override HtmlFont LoadFont(string face, int size, bool bold, bool italic)
    {
        string key = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}{3}", face, size, bold ? "b" : "", italic ? "i" : "");
        if (!_fonts.TryGetValue(key, out UIHtmlFont? font))
        {
            font = new UIHtmlFont(face, size, bold, italic);
            _fonts.Add(key, font);
        }

        return font;
    }

    public override HtmlImage LoadImage(string src, int fps)
    {
        if (!_images.TryGetValue(src, out UIHtmlImage? image))
        {
            image = new UIHtmlImage(this, src, fps);
            _images.Add(src, image);
        }

        return image;
    }

    public override void FillRect(HtmlRect rect, HtmlColor color, object? userData)
    {
        if (UIHtml.RootOf(userData) is not { } html)
        {
            HtmlEngine.Current.Log(HtmlLogLevel.Error, UIHtml.NoRootMessage);
            return;
        }

        GameObject go = html.TakeChild(UIHtml.SpriteChild, "image");
        UISprite sprite = go.GetComponent<UISprite>() ?? go.AddComponent<UISprite>();
        go.Transform.LocalPosition = new Vector3(rect.X + (rect.Width / 2), -2 - rect.Y - (rect.Height / 2), -1f);
        StopAnimation(go);
        sprite.pivot = UIWidget.Pivot.Center;
        ResCache.SetUISprite(sprite, FillAtlas, FillSprite);
        sprite.width = rect.Width;
        sprite.height = rect.Height;
        sprite.depth = 2;
        sprite.color = ToColor(color);
        sprite.MakePixelPerfect();
        sprite.width = rect.Width;
        sprite.height = rect.Height;
    }

    public override void OnRelease()
    {
        foreach (UIHtmlFont font in _fonts.Values)
        {
            font.OnRelease();
        }

        foreach (UIHtmlImage image in _images.Values)
        {
            image.OnRelease();
        }

        _fonts.Clear();
        _images.Clear();
    }

    // a pooled sprite that played an animation shows a still picture now
    internal static void StopAnimation(GameObject go)
    {
        if (go.GetComponent<UISpriteAnimation>() is { } animation)
        {
            animation.Enabled = false;
        }
    }

    internal static Color ToColor(HtmlColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Makes a drawn child a link (a trigger box of <paramref name="size"/>, the link's text, the button colour
    /// that tints it and the message that tells the root of a click), or switches its box off when it is none.
    /// </summary>
    internal static void SetLink(GameObject go, UIWidget widget, string? linkText, UIHtml root, Vector2 size)
    {
        BoxCollider? box = go.GetComponent<BoxCollider>();
        if (string.IsNullOrEmpty(linkText))
        {
            if (box is not null)
            {
                box.Enabled = false;
            }

            return;
        }

        if (box is null)
        {
            box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0f, 0f, -0.25f);
        }

        box.Enabled = true;
        box.Size = new Vector3(size.X, size.Y, 1f);
        UIHtmlLinkText link = go.GetComponent<UIHtmlLinkText>() ?? go.AddComponent<UIHtmlLinkText>();
        link.linkText = linkText;
        HtmlEngine engine = HtmlEngine.Current;
        UIButtonColor? tint = go.GetComponent<UIButtonColor>();
        if (tint is null)
        {
            tint = go.AddComponent<UIButtonColor>();
            tint.hover = ToColor(engine.LinkHoverColor);
            Color own = widget.color;
            float f = engine.LinkPressedFactor;
            tint.pressed = new Color(own.R * f, own.G * f, own.B * f, own.A);
            tint.duration = 0f;
        }

        tint.tweenTarget = go;
        UIButtonMessage? message = go.GetComponent<UIButtonMessage>();
        if (message is null)
        {
            message = go.AddComponent<UIButtonMessage>();
            message.functionName = engine.LinkFunctionName;
        }

        message.target = root.GameObject;
    }
}
