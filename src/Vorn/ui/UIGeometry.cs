using System.Numerics;
using System.Runtime.InteropServices;
using Vorn.Engine.Mathematics;

namespace Vorn.UI;

/// <summary>
/// A widget's quads: positions in the widget's own space, UVs and colours as it filled them, and the
/// positions moved into its panel's space, which the panel copies into a draw call. Four vertices a quad.
/// </summary>
/// <remarks>Thread: main only. The lists keep their capacity, so refilling does not allocate.</remarks>
public sealed class UIGeometry
{
    public readonly List<Vector3> verts = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<Color32> cols = new();

    /// <summary>The positions in the panel's space, made by <see cref="ApplyTransform"/>.</summary>
    internal readonly List<Vector3> PanelVerts = new();

    public bool hasVertices => verts.Count > 0;

    /// <summary>Whether the positions have been moved into the panel's space since the last fill.</summary>
    public bool hasTransformed => PanelVerts.Count == verts.Count && verts.Count > 0;

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        PanelVerts.Clear();
    }

    /// <summary>Moves the positions into the panel's space with <paramref name="widgetToPanel"/>.</summary>
    public void ApplyTransform(in Matrix4x4 widgetToPanel)
    {
        int count = verts.Count;
        CollectionsMarshal.SetCount(PanelVerts, count);
        ReadOnlySpan<Vector3> source = CollectionsMarshal.AsSpan(verts);
        Span<Vector3> target = CollectionsMarshal.AsSpan(PanelVerts);
        for (int i = 0; i < count; i++)
        {
            target[i] = Vector3.Transform(source[i], widgetToPanel);
        }
    }

    /// <summary>Copies the transformed quads into a draw call's buffers at <paramref name="offset"/>.</summary>
    internal void WriteTo(Span<Vector3> positions, Span<Vector2> texCoords, Span<Color32> colors, int offset)
    {
        int count = PanelVerts.Count;
        CollectionsMarshal.AsSpan(PanelVerts).CopyTo(positions.Slice(offset, count));
        CollectionsMarshal.AsSpan(uvs)[..count].CopyTo(texCoords.Slice(offset, count));
        CollectionsMarshal.AsSpan(cols)[..count].CopyTo(colors.Slice(offset, count));
    }
}
