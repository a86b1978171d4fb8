using System.Numerics;

namespace Vorn.UI;

public partial class UIPanel
{
    /// <summary>The panel's place in the run's drawing order, as of the last sort: later panels draw over earlier ones.</summary>
    internal int DrawOrder;

    /// <summary>Whether a world point lies inside this panel's clip area (always when it does not clip).</summary>
    public bool IsVisible(Vector3 worldPos)
    {
        if (!hasClipping)
        {
            return true;
        }

        UpdateTransformMatrix();
        Vector3 p = Vector3.Transform(worldPos, _worldToLocal);
        Vector4 cr = finalClipRegion;
        float hx = cr.Z * 0.5f, hy = cr.W * 0.5f;
        return p.X >= cr.X - hx && p.X <= cr.X + hx && p.Y >= cr.Y - hy && p.Y <= cr.Y + hy;
    }

    /// <summary>Whether a world point lies inside the clip areas of this panel and of every panel above it.</summary>
    public bool IsInsideClips(Vector3 worldPos)
    {
        for (UIPanel? p = this; p is not null; p = p.parentPanel)
        {
            if (!p.IsVisible(worldPos))
            {
                return false;
            }
        }

        return true;
    }
}
