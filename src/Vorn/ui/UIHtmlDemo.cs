using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.UI.Html;

namespace Vorn.UI;

/// <summary>
/// The host of an HTML text: when made it registers a new kit device with the run's HTML engine and sets the
/// look of links; a click on a link reaches <see cref="onLinkClick"/> with the link's text; with
/// <see cref="updateTime"/> the clocks of the text tick on every physics step.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class UIHtmlDemo : Behaviour, ITemplateFields
{
    public const string LinkMessage = "onLinkClicked";
    private const string LogTag = "UIHtmlDemo";

    public delegate void OnLinkClick(string str);

    public OnLinkClick? onLinkClick;
    public UIHtml? html;
    public bool updateTime;

    public UIHtmlDemo() => RegisterMessage(LinkMessage, sender => onLinkClicked(sender as GameObject));

    public UIHtml? getUIHtml() => html;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        updateTime = new TemplateFieldReader(fields, references).BoolField("updateTime", updateTime);

    /// <summary>A link child was clicked: its text goes to the log and to the script's callback.</summary>
    public void onLinkClicked(GameObject? sender)
    {
        if (sender?.GetComponent<UIHtmlLinkText>() is not { } link)
        {
            return;
        }

        VORNLog.Info(LogTag, "link clicked: {0}", link.linkText);
        onLinkClick?.Invoke(link.linkText);
    }

    protected override void Awake() => Setup();

    protected override void FixedUpdate() => TickClocks();

    /// <summary>The creation step: a new device, the look of links, the text on this object.</summary>
    internal void Setup()
    {
        HtmlEngine engine = HtmlEngine.Current;
        engine.RegisterDevice(new UIHtmlDevice());
        engine.LinkHoverColor = HtmlColor.TryParse("#FF4444", out HtmlColor hover) ? hover : engine.LinkHoverColor;
        engine.LinkPressedFactor = 0.5f;
        engine.LinkFunctionName = LinkMessage;
        html = GetComponent<UIHtml>();
    }

    /// <summary>The physics step: every clock label of the text shows the time now, when the clock is on.</summary>
    internal void TickClocks()
    {
        if (!updateTime)
        {
            return;
        }

        string now = UIHtmlImage.ClockText(HtmlEngine.Current.LocalNow());
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            GameObject child = Transform.GetChild(i).GameObject;
            if (child.Name == "time" && child.GetComponent<UILabel>() is { } label)
            {
                label.text = now;
            }
        }
    }

    protected override void OnDestroy() => onLinkClick = null;
}
