using Vorn.Engine.Scene;
using Vorn.UI.Html;

namespace Vorn.UI;

public sealed partial class UIKit
{
    /// <summary>The run's HTML layout engine.</summary>
    public HtmlEngine Html { get; } = new();

    /// <summary>The font HTML texts draw with, none until first asked for.</summary>
    internal UIFont? HtmlMainFont;

    /// <summary>The label and sprite children that HTML texts hid, kept for the next layout to take again.</summary>
    internal readonly List<GameObject> HtmlLabelPool = new();

    internal readonly List<GameObject> HtmlSpritePool = new();

    internal int HtmlMaxCacheNum;
    internal int HtmlMaxLabelNum;
    internal int HtmlMaxSpriteNum;
}
