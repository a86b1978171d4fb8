using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>One rectangular area light's data; nothing reads it per frame (area lighting stays off).</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class RectLight : Behaviour
{
    public float AreaLightIntensity;

    public Color AreaLightColor;

    /// <summary>The light's influence.</summary>
    public float PSSInfluenceVolumne = 4f;
}
