using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.UI.Html;

namespace Vorn.UI;

/// <summary>
/// A font of the HTML layout: it measures with the kit's text layout at its size and draws each text chunk
/// as a label child of the laid-out text's root.
/// </summary>
/// <remarks>Thread: main only. Every font draws with the one main font of the run, at its own size and style.</remarks>
public sealed class UIHtmlFont : HtmlFont
{
    private const string LogTag = "UIHtmlFont";

    /// <summary>A kit font of the font's own; none is ever set, so the shared main font stays.</summary>
    public UIFont? font;

    private readonly int _whiteSize;

    public UIHtmlFont(string face, int size, bool bold, bool italic) : base(face, size, bold, italic)
    {
        if (mainFont is null)
        {
            VORNLog.Warning(LogTag, "true font is null");
            return;
        }

        _whiteSize = (int)Printed(".", 10).Y / 5;
    }

    /// <summary>The font every HTML label draws with: the language fonts' main font, taken on first use.</summary>
    public static UIFont? mainFont
    {
        get => UIKit.Current.HtmlMainFont ??= FontsManager.Instance.font;
        set => UIKit.Current.HtmlMainFont = value;
    }

    public override int WhiteSize => _whiteSize;

    public override HtmlSize Measure(string text)
    {
        Vector2 size = Printed(text, 1000000);
        float width = (int)size.X % 2 == 1 ? size.X + 1f : size.X;
        return new HtmlSize((int)width, (int)size.Y);
    }

    public override void Draw(string id, HtmlRect rect, HtmlColor color, string text, bool isEffect, int effect, HtmlColor effectColor,
        int effectAmount, string linkText, object? userData)
    {
        if (UIHtml.RootOf(userData) is not { } html)
        {
            HtmlEngine.Current.Log(HtmlLogLevel.Error, UIHtml.NoRootMessage);
            return;
        }

        GameObject go = html.TakeChild(UIHtml.LabelChild, string.IsNullOrEmpty(id) ? "label" : id);
        UILabel label = go.GetComponent<UILabel>() ?? go.AddComponent<UILabel>();
        go.Transform.LocalPosition = new Vector3(rect.X + (rect.Width / 2), -rect.Y - (rect.Height / 2), 0f);
        if (VORNCore.IsArabic && html.isArabicFlip)
        {
            label.isflipVert = true;
        }

        label.AutoFixArabic = false;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.pivot = UIWidget.Pivot.Center;
        label.supportEncoding = false;
        label.trueTypeFont = mainFont;
        label.text = text;
        label.fontSize = Size;
        label.color = UIHtmlDevice.ToColor(color);
        label.depth = 20;
        label.fontStyle = Bold ? FontStyle.Bold : FontStyle.Normal;
        if (effect is 1 or 2)
        {
            label.effectStyle = effect == 1 ? UILabel.Effect.Shadow : UILabel.Effect.Outline;
        }

        label.effectColor = UIHtmlDevice.ToColor(effectColor);
        label.effectDistance = new Vector2(effectAmount, effectAmount);
        label.MakePixelPerfect();
        UIHtmlDevice.SetLink(go, label, linkText, html, new Vector2(label.width, label.height));
    }

    public override void OnRelease()
    {
        if (font is not null)
        {
            Vorn.Engine.EngineObject.Destroy(font);
            font = null;
        }
    }

    private Vector2 Printed(string text, int region)
    {
        UITextSettings s = UIText.Current;
        s.dynamicFont = mainFont;
        s.fontSize = Size;
        s.fontScale = 1f;
        s.pixelDensity = 1f;
        s.fontStyle = Bold ? FontStyle.Bold : FontStyle.Normal;
        s.encoding = false;
        s.spacingX = 0f;
        s.spacingY = 0f;
        s.regionWidth = region;
        s.regionHeight = 1000000;
        s.maxLines = 0;
        s.Update();
        return UIText.CalculatePrintedSize(s, text);
    }
}
