using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Light arriving at a point as nine RGB coefficients of the real spherical harmonics up to order 2. It
/// stores radiance; <see cref="Evaluate"/> gives the diffuse light a surface facing a direction receives,
/// in the units of the lit shaders (a colour the albedo is multiplied with).
/// </summary>
/// <remarks>Coefficient order: (0,0), (1,-1) y, (1,0) z, (1,1) x, (2,-2) xy, (2,-1) yz, (2,0) 3z²-1, (2,1) xz, (2,2) x²-y².</remarks>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    public const int CoefficientCount = 9;

    // normalisation of each basis function
    private const float K0 = 0.282095f;
    private const float K1 = 0.488603f;
    private const float K2 = 1.092548f;
    private const float K20 = 0.315392f;
    private const float K22 = 0.546274f;

    private Coefficients _c;

    public Vector3 this[int index]
    {
        readonly get => (uint)index < CoefficientCount ? _c[index] : throw new ArgumentOutOfRangeException(nameof(index));
        set
        {
            if ((uint)index >= CoefficientCount)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            _c[index] = value;
        }
    }

    /// <summary>The nine basis functions at a unit direction.</summary>
    public static void Basis(Vector3 d, Span<float> y)
    {
        y[0] = K0;
        y[1] = K1 * d.Y;
        y[2] = K1 * d.Z;
        y[3] = K1 * d.X;
        y[4] = K2 * d.X * d.Y;
        y[5] = K2 * d.Y * d.Z;
        y[6] = K20 * (3f * d.Z * d.Z - 1f);
        y[7] = K2 * d.X * d.Z;
        y[8] = K22 * (d.X * d.X - d.Y * d.Y);
    }

    /// <summary>Light of one colour from every direction: a surface facing anywhere receives <paramref name="color"/>.</summary>
    public void AddAmbientLight(Vector3 color) => _c[0] += color * (K0 * 4f * MathF.PI);

    /// <summary>A distant light towards <paramref name="toLight"/>: a surface facing it receives about <paramref name="color"/>.</summary>
    public void AddDirectionalLight(Vector3 toLight, Vector3 color)
    {
        Span<float> y = stackalloc float[CoefficientCount];
        Basis(Normalize(toLight), y);
        for (int i = 0; i < CoefficientCount; i++)
        {
            _c[i] += color * (y[i] * MathF.PI);
        }
    }

    /// <summary>Adds one radiance sample from direction <paramref name="d"/> covering <paramref name="solidAngle"/> steradians.</summary>
    public void AddSample(Vector3 d, Vector3 radiance, float solidAngle)
    {
        Span<float> y = stackalloc float[CoefficientCount];
        Basis(Normalize(d), y);
        for (int i = 0; i < CoefficientCount; i++)
        {
            _c[i] += radiance * (y[i] * solidAngle);
        }
    }

    /// <summary>The diffuse light a surface with unit normal <paramref name="n"/> receives (clamped cosine convolution).</summary>
    public readonly Vector3 Evaluate(Vector3 n)
    {
        Span<Vector4> p = stackalloc Vector4[CoefficientCount];
        Pack(p);
        Vector3 c = P(p[0]) + P(p[1]) * n.Y + P(p[2]) * n.Z + P(p[3]) * n.X + P(p[4]) * (n.X * n.Y) + P(p[5]) * (n.Y * n.Z)
            + P(p[6]) * (3f * n.Z * n.Z - 1f) + P(p[7]) * (n.X * n.Z) + P(p[8]) * (n.X * n.X - n.Y * n.Y);
        return Vector3.Max(c, Vector3.Zero);

        static Vector3 P(Vector4 v) => new(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// The nine values the lit shaders evaluate ("vorn_SH"): each coefficient times its basis constant and
    /// the cosine lobe's band factor, so the shader needs only the polynomials. w of the first is 1.
    /// </summary>
    public readonly void Pack(Span<Vector4> into)
    {
        ReadOnlySpan<float> k = [K0, K1 * 2f / 3f, K1 * 2f / 3f, K1 * 2f / 3f, K2 / 4f, K2 / 4f, K20 / 4f, K2 / 4f, K22 / 4f];
        for (int i = 0; i < CoefficientCount; i++)
        {
            into[i] = new Vector4(_c[i] * k[i], 0f);
        }

        into[0].W = 1f;
    }

    public static SphericalHarmonicsL2 operator +(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b)
    {
        for (int i = 0; i < CoefficientCount; i++)
        {
            a._c[i] += b._c[i];
        }

        return a;
    }

    public static SphericalHarmonicsL2 operator *(SphericalHarmonicsL2 a, float s)
    {
        for (int i = 0; i < CoefficientCount; i++)
        {
            a._c[i] *= s;
        }

        return a;
    }

    public static SphericalHarmonicsL2 Lerp(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b, float t) => (a * (1f - t)) + (b * t);

    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);

    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);

    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (int i = 0; i < CoefficientCount; i++)
        {
            if (_c[i] != other._c[i])
            {
                return false;
            }
        }

        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(_c[0], _c[1], _c[2], _c[3]);

    /// <summary>Whether every coefficient is a finite number.</summary>
    public readonly bool IsFinite()
    {
        for (int i = 0; i < CoefficientCount; i++)
        {
            Vector3 v = _c[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                return false;
            }
        }

        return true;
    }

    private static Vector3 Normalize(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.UnitY;

    [InlineArray(CoefficientCount)]
    private struct Coefficients
    {
        private Vector3 _element;
    }
}
