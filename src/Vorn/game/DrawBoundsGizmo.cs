using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>
/// A developer's outline of the box round every renderer under the object, gathered once (while
/// <see cref="updateBounds"/> is set) and drawn as debug lines when a developer view asks for gizmos.
/// </summary>
/// <remarks>Thread: main only. An object without renderers keeps the box it has.</remarks>
public sealed class DrawBoundsGizmo : Behaviour
{
    public Bounds bounds;
    public Color color = Color.Yellow;
    public bool updateBounds = true;

    /// <summary>Draws the wire box for this frame.</summary>
    public void OnDrawGizmos()
    {
        if (updateBounds)
        {
            Renderer[] renderers = GameObject.GetComponentsInChildren<Renderer>(true);
            if (renderers.Length > 0)
            {
                updateBounds = false;
                bounds = renderers[0].Bounds;
                for (int i = 1; i < renderers.Length; i++)
                {
                    bounds.Encapsulate(renderers[i].Bounds);
                }
            }
        }

        Vector3 a = bounds.Min, b = bounds.Max;
        DebugLines lines = Engine.Rendering.DebugLines;
        Vector3[] low = [new(a.X, a.Y, a.Z), new(b.X, a.Y, a.Z), new(b.X, a.Y, b.Z), new(a.X, a.Y, b.Z)];
        Vector3[] high = [new(a.X, b.Y, a.Z), new(b.X, b.Y, a.Z), new(b.X, b.Y, b.Z), new(a.X, b.Y, b.Z)];
        lines.AddPolyline(low, color, 0f, true);
        lines.AddPolyline(high, color, 0f, true);
        for (int i = 0; i < 4; i++)
        {
            lines.Add(low[i], high[i], color);
        }
    }
}
