using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Scene;

namespace Vorn.UI.Windows;

/// <summary>The small steps the windows share: texts of labels and buttons, showing parts and placing buttons.</summary>
/// <remarks>Thread: main only. A part the template lacks is skipped.</remarks>
internal static class WindowText
{
    public static void Set(UILabel? label, string? text)
    {
        if (EngineObject.IsAlive(label))
        {
            label.text = text ?? string.Empty;
        }
    }

    public static void Set(UIButton? button, string? text)
    {
        if (EngineObject.IsAlive(button))
        {
            button.SetText(text);
        }
    }

    public static void Show(Component? part, bool shown)
    {
        if (EngineObject.IsAlive(part))
        {
            part.GameObject.SetActive(shown);
        }
    }

    /// <summary>Moves the part to <paramref name="x"/> in its parent; y and z stay.</summary>
    public static void PlaceX(Component? part, float x)
    {
        if (EngineObject.IsAlive(part))
        {
            Transform t = part.Transform;
            Vector3 p = t.LocalPosition;
            t.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }
}
