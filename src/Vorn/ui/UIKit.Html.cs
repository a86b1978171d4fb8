using Vorn.UI.Html;

namespace Vorn.UI;

public sealed partial class UIKit
{
    /// <summary>The run's HTML layout engine.</summary>
    public HtmlEngine Html { get; } = new();

    /// <summary>The label and sprite children that HTML texts hid, kept for the next layout to take again.</summary>
    internal readonly List<Vorn.Engine.Scene.GameObject> HtmlLabelPool = new();

    internal readonly List<Vorn.Engine.Scene.GameObject> HtmlSpritePool = new();
}
