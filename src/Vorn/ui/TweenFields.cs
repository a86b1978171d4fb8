using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.UI;

/// <summary>Template field reading the tweens share.</summary>
internal static class TweenFields
{
    public static Vector3 Vector3(in TemplateFieldReader f, string name, Vector3 current) =>
        f.Has(name, out SerializedValue v) ? v.AsVector3() : current;

    /// <summary>The widget <paramref name="value"/> is applied to after a size changed: its table lays itself out again when asked.</summary>
    public static void RepositionTable(UIWidget widget)
    {
        if (UITools.FindInParents<UITable>(widget.GameObject) is { } table)
        {
            table.repositionNow = true;
        }
    }
}
