using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A renderer's light from the scene's probes, blended at its centre and kept until the renderer moves or
/// the probe set changes.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class ProbeLighting
{
    private readonly Vector4[] _packed = new Vector4[SphericalHarmonicsL2.CoefficientCount];

    internal Vector3 Position;
    internal int SetVersion = -1;

    public SphericalHarmonicsL2 Light { get; private set; }

    /// <summary>The values of "vorn_SH", as <see cref="SphericalHarmonicsL2.Pack"/> writes them.</summary>
    public ReadOnlySpan<Vector4> Packed => _packed;

    /// <summary>Counts the changes of <see cref="Light"/>.</summary>
    public int Version { get; private set; }

    internal void Set(in SphericalHarmonicsL2 light)
    {
        Version++;
        Light = light;
        light.Pack(_packed);
    }
}
