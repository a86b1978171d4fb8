using System.Numerics;

namespace Vorn.LightBaker;

/// <summary>A renderer that gets a lightmap: its mesh in world space with the mesh's second UV set.</summary>
public sealed class LightmapTarget
{
    public LightmapTarget(string rendererName, Vector3[] positions, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        RendererName = rendererName;
        Positions = positions;
        Normals = normals;
        Uv = uv;
        Triangles = triangles;
    }

    /// <summary>The renderer object's name, by which the scene matches the baked record.</summary>
    public string RendererName { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uv { get; }

    public int[] Triangles { get; }
}
