using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Sizes a widget, keeping its shape, so that it covers the whole screen in the main UI root's units.</summary>
/// <remarks>Thread: main only, once when it first runs. The root is the one on the object tagged "UI".</remarks>
public class ResizeToFullScreen : Behaviour, ITemplateFields
{
    private const string LogTag = "ResizeToFullScreen";

    public UIWidget? widget;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("widget", out SerializedValue w))
        {
            widget = references.ResolveComponent<UIWidget>(w);
        }
    }

    /// <summary>The size that covers a screen of <paramref name="screenW"/> by <paramref name="screenH"/> pixels shown <paramref name="rootWidth"/> units wide.</summary>
    public static (int Width, int Height) CoverSize(int widgetW, int widgetH, float rootWidth, float screenW, float screenH)
    {
        float fullW = MathF.Ceiling(rootWidth / screenW * screenW);
        float fullH = MathF.Ceiling(rootWidth / screenW * screenH);
        float r = widgetH / (float)widgetW;
        if (r > screenH / screenW)
        {
            return ((int)fullW, (int)MathF.Ceiling(r * fullW));
        }

        return ((int)MathF.Ceiling(fullH / r), (int)fullH);
    }

    protected override void Start()
    {
        widget ??= GetComponent<UIWidget>();
        if (widget is not { IsDestroyed: false } w)
        {
            return;
        }

        UIRoot? root = GameObject.FindWithTag("UI")?.GetComponent<UIRoot>();
        var screen = UITools.screenSize;
        if (root is null || w.width <= 0 || w.height <= 0 || screen.X <= 0f || screen.Y <= 0f)
        {
            VORNLog.Warning(LogTag, "{0}: no UI root, no screen or an empty widget: its size stays", Name);
            return;
        }

        (int width, int height) = CoverSize(w.width, w.height, root.activeWidth, screen.X, screen.Y);
        w.width = width;
        w.height = height;
    }
}
