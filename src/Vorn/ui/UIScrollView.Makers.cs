using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.UI;

/// <summary>The makers' part of the scroll view: a move notification, content held at the top or bottom, clean-up.</summary>
public partial class UIScrollView
{
    /// <summary>Told after every move of the content.</summary>
    public OnDragNotification? onDragMoving;

    /// <summary>Content shorter than the window rests at its top edge.</summary>
    public bool stopInTop;

    /// <summary>Content shorter than the window rests at its bottom edge (<see cref="stopInTop"/> wins when both are set).</summary>
    public bool stopInBot;

    protected override void OnDestroy()
    {
        onDragStarted = null;
        onDragMoving = null;
        onDragFinished = null;
        onMomentumMove = null;
        onStoppedMoving = null;
    }

    /// <summary>
    /// The content's bounds as the restriction sees them: with <see cref="stopInTop"/> they reach a view below
    /// the content's top (left of its right) edge, with <see cref="stopInBot"/> a view above its bottom (right of
    /// its left) edge, on the axes asked for, so short content counts as one view long from that edge.
    /// </summary>
    private Bounds RestrictBounds(UIPanel p, bool horizontal, bool vertical)
    {
        Bounds b = bounds;
        if (!stopInTop && !stopInBot)
        {
            return b;
        }

        Vector2 view = p.GetViewSize() - (2f * Softness(p));
        Vector3 min = b.Min, max = b.Max;
        if (stopInTop)
        {
            if (horizontal)
            {
                min.X = MathF.Min(min.X, max.X - view.X);
            }

            if (vertical)
            {
                min.Y = MathF.Min(min.Y, max.Y - view.Y);
            }
        }
        else
        {
            if (horizontal)
            {
                max.X = MathF.Max(max.X, min.X + view.X);
            }

            if (vertical)
            {
                max.Y = MathF.Max(max.Y, min.Y + view.Y);
            }
        }

        return Bounds.FromMinMax(min, max);
    }
}
