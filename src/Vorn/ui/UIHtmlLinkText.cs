using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Marks a child of an HTML text as part of a link, with the link's text.</summary>
public sealed class UIHtmlLinkText : Behaviour
{
    public string linkText = "";
}
