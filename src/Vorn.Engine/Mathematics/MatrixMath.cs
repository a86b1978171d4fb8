using System.Numerics;

namespace Vorn.Engine.Mathematics;

/// <summary>
/// Camera and placement matrices in the engine's convention (System.Numerics: row vectors on the left,
/// see <see cref="QuaternionMath"/>). Thread: any (pure functions).
/// </summary>
/// <remarks>
/// <para>Formulas elsewhere are often written for column vectors ("row 3, column 2"). Such a matrix C is
/// the transpose of the engine's matrix M: row r of C is column r of M. <see cref="GetRow"/> and
/// <see cref="FromRows"/> read and write in that column-vector form, so those texts can be followed
/// literally.</para>
/// <para>Clip space is the GL one: x, y and z run from -1 to 1 after the divide, and the camera looks
/// down -Z of its view space (the world-to-camera matrix flips the engine's +Z forward).</para>
/// </remarks>
public static class MatrixMath
{
    /// <summary>Row <paramref name="row"/> of the matrix written for column vectors (column of <paramref name="m"/>).</summary>
    public static Vector4 GetRow(in Matrix4x4 m, int row) => row switch
    {
        0 => new Vector4(m.M11, m.M21, m.M31, m.M41),
        1 => new Vector4(m.M12, m.M22, m.M32, m.M42),
        2 => new Vector4(m.M13, m.M23, m.M33, m.M43),
        3 => new Vector4(m.M14, m.M24, m.M34, m.M44),
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    /// <summary>The engine matrix whose column-vector form has these rows.</summary>
    public static Matrix4x4 FromRows(Vector4 r0, Vector4 r1, Vector4 r2, Vector4 r3) => new(
        r0.X, r1.X, r2.X, r3.X,
        r0.Y, r1.Y, r2.Y, r3.Y,
        r0.Z, r1.Z, r2.Z, r3.Z,
        r0.W, r1.W, r2.W, r3.W);

    /// <summary>Scale, then rotation, then translation.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Matrix4x4 m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
        m.Translation = position;
        return m;
    }

    /// <summary>
    /// A GL perspective projection: vertical field of view in degrees, near and far distances in front
    /// of the camera mapped to -1 and 1.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * Mathf.Deg2Rad * 0.5f);
        float depth = near - far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, -1,
            0, 0, 2f * far * near / depth, 0);
    }

    /// <summary>A GL orthographic projection of the box from (left, bottom, -near) to (right, top, -far).</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        float w = right - left;
        float h = top - bottom;
        float d = far - near;
        return new Matrix4x4(
            2f / w, 0, 0, 0,
            0, 2f / h, 0, 0,
            0, 0, -2f / d, 0,
            -(right + left) / w, -(top + bottom) / h, -(far + near) / d, 1);
    }

    /// <summary>
    /// The view matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>:
    /// the inverse of its placement, with Z negated so that the camera's forward becomes -Z.
    /// </summary>
    public static Matrix4x4 WorldToCamera(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 inverse = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>
    /// The projection of a spot light's cone: P × S × (world to light) in column-vector form, where S
    /// scales by 1 / <paramref name="range"/> and P is the identity with row 3, column 2 set to 2 tan(h)
    /// and row 3, column 3 set to 0 (h is half the cone angle). A light-space point (x, y, z) becomes
    /// (x/range, y/range, z/range, 2 tan(h) z/range); after the divide, x and y lie in -0.5 .. 0.5 inside
    /// the cone.
    /// </summary>
    public static Matrix4x4 SpotProjection(in Matrix4x4 worldToLight, float range, float spotAngleDegrees)
    {
        float h = spotAngleDegrees * 0.017453292f * 0.5f;
        Matrix4x4 p = Matrix4x4.Identity;
        p.M34 = 2f / (MathF.Cos(h) / MathF.Sin(h));
        p.M44 = 0f;
        return worldToLight * Matrix4x4.CreateScale(1f / range) * p;
    }

    /// <summary>
    /// <paramref name="projection"/> with its near plane replaced by <paramref name="viewPlane"/> (a view-space
    /// plane (a, b, c, d): points with a x + b y + c z + d ≥ 0 are kept), the far plane tilted to keep depth
    /// in range; the third row becomes 2 (row 3 · q) / (plane · q) × plane − row 3, with q the view-space
    /// corner of the clip volume opposite the plane. A plane that leaves no usable corner gives the
    /// projection back unchanged.
    /// </summary>
    public static Matrix4x4 ObliqueNearPlane(in Matrix4x4 projection, Vector4 viewPlane)
    {
        if (!Matrix4x4.Invert(projection, out Matrix4x4 inverse) || !float.IsFinite(viewPlane.X + viewPlane.Y + viewPlane.Z + viewPlane.W))
        {
            return projection;
        }

        var corner = new Vector4(MathF.Sign(viewPlane.X), MathF.Sign(viewPlane.Y), 1f, 1f);
        Vector4 q = Vector4.Transform(corner, inverse);
        float planeDotQ = Vector4.Dot(viewPlane, q);
        Vector4 row3 = GetRow(projection, 3);
        if (MathF.Abs(planeDotQ) < 1e-12f)
        {
            return projection;
        }

        Vector4 row2 = viewPlane * (2f * Vector4.Dot(row3, q) / planeDotQ) - row3;
        return FromRows(GetRow(projection, 0), GetRow(projection, 1), row2, row3);
    }

    /// <summary>Multiplies a point (w = 1) and divides by the resulting w.</summary>
    public static Vector3 MultiplyPoint(in Matrix4x4 m, Vector3 p)
    {
        Vector4 r = Vector4.Transform(new Vector4(p, 1f), m);
        return MathF.Abs(r.W) > 1e-20f ? new Vector3(r.X, r.Y, r.Z) / r.W : new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>The inverse, or the identity when the matrix cannot be inverted.</summary>
    public static Matrix4x4 InverseOrIdentity(in Matrix4x4 m) => Matrix4x4.Invert(m, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>The world-space box around a local box placed by <paramref name="localToWorld"/>.</summary>
    public static Bounds TransformBounds(in Bounds local, in Matrix4x4 localToWorld)
    {
        Vector3 center = Vector3.Transform(local.Center, localToWorld);
        Vector3 e = local.Extents;
        Vector3 extents = new(
            MathF.Abs(localToWorld.M11) * e.X + MathF.Abs(localToWorld.M21) * e.Y + MathF.Abs(localToWorld.M31) * e.Z,
            MathF.Abs(localToWorld.M12) * e.X + MathF.Abs(localToWorld.M22) * e.Y + MathF.Abs(localToWorld.M32) * e.Z,
            MathF.Abs(localToWorld.M13) * e.X + MathF.Abs(localToWorld.M23) * e.Y + MathF.Abs(localToWorld.M33) * e.Z);
        return new Bounds(center, extents * 2f);
    }
}
