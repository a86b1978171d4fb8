using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Raylib.Rendering;

/// <summary>
/// The linked program of one shader variant, its uniforms, and what was last uploaded to it, so that
/// draws of the same material in a row set only their matrices.
/// </summary>
internal sealed class GlProgram : GlHandle
{
    public GlProgram(GlDevice device, uint id, GlUniform[] uniforms, int samplerCount, int instanceValuesUnit = -1)
        : base(device)
    {
        Id = id;
        InstanceValuesUnit = instanceValuesUnit;
        Uniforms = uniforms;
        Textures = new uint[samplerCount];
        TextureTargets = new uint[samplerCount];
        FromPerDraw = new bool[uniforms.Length];
        foreach (GlUniform u in uniforms)
        {
            switch (u.Kind)
            {
                case UniformKind.ObjectToWorld:
                    ObjectToWorld = u.Location;
                    break;
                case UniformKind.ObjectOrigin:
                    ObjectOrigin = u.Location;
                    break;
                case UniformKind.WorldToObject:
                    WorldToObject = u.Location;
                    break;
                case UniformKind.MatrixVP:
                    MatrixVP = u.Location;
                    break;
                case UniformKind.LightmapScaleOffset:
                    LightmapScaleOffset = u.Location;
                    break;
                case UniformKind.Lightmap:
                    LightmapUnit = u.Unit;
                    break;
                case UniformKind.ProbeLight:
                    ProbeLight = u.Location;
                    break;
            }
        }
    }

    public uint Id { get; private set; }

    public GlUniform[] Uniforms { get; }

    /// <summary>The GL texture each sampler unit of the program wants, and its binding target.</summary>
    public uint[] Textures { get; }

    public uint[] TextureTargets { get; }

    public int ObjectToWorld { get; } = -1;

    public int ObjectOrigin { get; } = -1;

    public int WorldToObject { get; } = -1;

    public int MatrixVP { get; } = -1;

    public int LightmapScaleOffset { get; } = -1;

    public int LightmapUnit { get; } = -1;

    /// <summary>The unit of the buffer texture an instanced variant reads its per-instance values from; -1 for none.</summary>
    public int InstanceValuesUnit { get; }

    public int ProbeLight { get; } = -1;

    // what the property uniforms were last set from
    public Material? LastMaterial;
    public int LastMaterialVersion = -1;
    public PropertySheet? LastPerDraw;

    /// <summary>Per uniform: its value now in GL came from the last draw's own values, not the material's or the globals.</summary>
    public readonly bool[] FromPerDraw;
    public int LastPerDrawVersion = -1;
    public int LastGlobalsVersion = -1;
    public long LastViewEpoch = -1;

    // the probe light last set; a draw without one clears it once
    public ProbeLighting? LastProbes;
    public int LastProbesVersion = -1;
    public bool ProbesCleared;

    internal override void Delete(GlApi gl)
    {
        if (Id != 0)
        {
            unsafe
            {
                gl.DeleteProgram(Id);
            }
        }

        Id = 0;
    }
}
