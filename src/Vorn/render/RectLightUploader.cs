using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Publishes the area-light arrays at start: "AreaLightLength" 0 and four empty slots in each of
/// "SamplePointArray", "AreaLightIntensity", "AreaLightColor", "AreaLightDirWS" and "AreaLightPositionWS".
/// Its frame step does nothing, so area lighting stays off.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class RectLightUploader : Behaviour
{
    public const int Slots = 4;

    public Texture2D? LtcMat;

    public Texture2D? LtcMag;

    /// <summary>The corners of a unit square centred on the origin in the local x-y plane.</summary>
    public Vector3[] area_light_vert_template = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)];

    public List<Matrix4x4> SamplePointArray = new();

    public List<float> AreaLightIntensityArray = new();

    public List<Vector4> AreaLightColorArray = new();

    public List<Vector4> AreaLightDirWSArray = new();

    public List<Vector4> AreaLightPositionWSArray = new();

    protected override void Start()
    {
        ShaderGlobals globals = Engine.Rendering.Globals;
        globals.SetFloat("AreaLightLength", 0f);
        globals.SetMatrixArray("SamplePointArray", new Matrix4x4[Slots]);
        globals.SetFloatArray("AreaLightIntensity", new float[Slots]);
        globals.SetVectorArray("AreaLightColor", new Vector4[Slots]);
        globals.SetVectorArray("AreaLightDirWS", new Vector4[Slots]);
        globals.SetVectorArray("AreaLightPositionWS", new Vector4[Slots]);
    }
}
