using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Fits a widget to the screen when it first runs: <see cref="type"/> 0 scales it up, keeping its shape,
/// until it covers the UI root's area; 1 stretches it to that area. Both centre it.
/// </summary>
/// <remarks>Thread: main only. Other types do nothing.</remarks>
public class AdaptiveWidget : Behaviour, ITemplateFields
{
    private const string LogTag = "AdaptiveWidget";

    public int type;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        type = new TemplateFieldReader(fields, references).IntField("type", type);

    /// <summary>The uniform scale that makes a widget of this size cover the area, or 1 when it already does.</summary>
    public static float CoverScale(int widgetW, int widgetH, float areaW, float areaH, float screenAspect)
    {
        if (widgetW >= areaW && widgetH >= areaH)
        {
            return 1f;
        }

        return screenAspect < widgetW / (float)widgetH ? areaH / widgetH : areaW / widgetW;
    }

    protected override void Start()
    {
        UIWidget? w = GetComponent<UIWidget>();
        UIRoot? root = UITools.FindInParents<UIRoot>(GameObject);
        Vector2 screen = UITools.screenSize;
        if (w is null || root is null || screen.X <= 0f || screen.Y <= 0f || w.width <= 0 || w.height <= 0)
        {
            VORNLog.Warning(LogTag, "{0}: no widget, no UI root above it or no screen: nothing to fit", Name);
            return;
        }

        float aspect = screen.X / screen.Y;
        float areaW = root.activeWidth, areaH = areaW / aspect;
        Transform t = Transform;
        switch (type)
        {
            case 1:
                t.Position = new Vector3(0f, 0f, t.Position.Z);
                w.width = (int)areaW;
                w.height = (int)areaH;
                break;
            case 0:
                if (w.width < areaW || w.height < areaH)
                {
                    t.Position = new Vector3(0f, 0f, t.Position.Z);
                    float s = CoverScale(w.width, w.height, areaW, areaH, aspect);
                    t.LocalScale = new Vector3(s, s, s);
                }

                break;
        }
    }
}
