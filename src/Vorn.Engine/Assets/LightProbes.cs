using System.Numerics;
using System.Text.Json;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Assets;

/// <summary>
/// A scene's baked light probes: positions and the light at each as spherical harmonics. Stored as read;
/// <see cref="Problem"/> says whether the set can light anything.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class LightProbes : DataAsset
{
    /// <summary>The most probes a set may hold.</summary>
    public const int MaxProbes = 4096;

    public LightProbes(string name, Vector3[] positions, SphericalHarmonicsL2[] coefficients)
        : base(name, "LightProbes")
    {
        Positions = positions ?? throw new ArgumentNullException(nameof(positions));
        Coefficients = coefficients ?? throw new ArgumentNullException(nameof(coefficients));
    }

    public Vector3[] Positions { get; }

    public SphericalHarmonicsL2[] Coefficients { get; }

    public int Count => Math.Min(Positions.Length, Coefficients.Length);

    /// <summary>Null for a usable set, else what is wrong with it.</summary>
    public string? Problem()
    {
        if (Positions.Length != Coefficients.Length)
        {
            return $"{Positions.Length} probe positions but {Coefficients.Length} sets of coefficients";
        }

        if (Positions.Length > MaxProbes)
        {
            return $"{Positions.Length} probes, more than {MaxProbes}";
        }

        for (int i = 0; i < Positions.Length; i++)
        {
            Vector3 p = Positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !Coefficients[i].IsFinite())
            {
                return $"probe {i} is not a finite number";
            }
        }

        return null;
    }

    /// <summary>
    /// Reads a set written inline: "positions" (three numbers a probe) and "coefficients" (27 a probe, the
    /// nine RGB coefficients in order). Counts that disagree are kept for <see cref="Problem"/> to name.
    /// </summary>
    public static LightProbes Decode(string name, JsonElement e)
    {
        float[] p = BundleJson.Floats(BundleJson.Array(e, "positions"));
        float[] c = BundleJson.Floats(BundleJson.Array(e, "coefficients"));
        if (p.Length % 3 != 0 || c.Length % 27 != 0 || p.Length / 3 > MaxProbes || c.Length / 27 > MaxProbes)
        {
            throw new BundleFormatException("light probes " + name + ": positions come in threes and coefficients in 27s, at most " + MaxProbes);
        }

        var positions = new Vector3[p.Length / 3];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = new Vector3(p[i * 3], p[i * 3 + 1], p[i * 3 + 2]);
        }

        var sh = new SphericalHarmonicsL2[c.Length / 27];
        for (int i = 0; i < sh.Length; i++)
        {
            for (int k = 0; k < SphericalHarmonicsL2.CoefficientCount; k++)
            {
                int at = i * 27 + k * 3;
                sh[i][k] = new Vector3(c[at], c[at + 1], c[at + 2]);
            }
        }

        return new LightProbes(name, positions, sh);
    }

    /// <summary>The written form <see cref="Decode"/> reads.</summary>
    public (float[] Positions, float[] Coefficients) Encode()
    {
        var p = new float[Positions.Length * 3];
        for (int i = 0; i < Positions.Length; i++)
        {
            (p[i * 3], p[i * 3 + 1], p[i * 3 + 2]) = (Positions[i].X, Positions[i].Y, Positions[i].Z);
        }

        var c = new float[Coefficients.Length * 27];
        for (int i = 0; i < Coefficients.Length; i++)
        {
            for (int k = 0; k < SphericalHarmonicsL2.CoefficientCount; k++)
            {
                Vector3 v = Coefficients[i][k];
                (c[i * 27 + k * 3], c[i * 27 + k * 3 + 1], c[i * 27 + k * 3 + 2]) = (v.X, v.Y, v.Z);
            }
        }

        return (p, c);
    }
}
