namespace Vorn.UI.Html;

/// <summary>How much a line of the layout engine's log matters.</summary>
public enum HtmlLogLevel
{
    Info,
    Warning,
    Error,
}
