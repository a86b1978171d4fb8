using System.Numerics;

namespace Vorn.Core;

/// <summary>An oriented box: three axis directions as given, a world centre, full edge lengths and its eight corners.</summary>
/// <remarks>Thread: main only; the box tests refill two of them on every call.</remarks>
public sealed class Obb3D
{
    public Vector3 _axisX;
    public Vector3 _axisY;
    public Vector3 _axisZ;
    public Vector3 _center;
    public Vector3 _size;
    public readonly Vector3[] _vertexs = new Vector3[8];

    /// <summary>Stores the box and computes its corners in the order (+,+,+), (+,−,+), (+,+,−), (+,−,−), (−,+,−), (−,−,−), (−,−,+), (−,+,+) of X, Y and Z.</summary>
    public void Set(Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 center, Vector3 size)
    {
        _axisX = axisX;
        _axisY = axisY;
        _axisZ = axisZ;
        _center = center;
        _size = size;
        Vector3 x = axisX * size.X * 0.5f;
        Vector3 y = axisY * size.Y * 0.5f;
        Vector3 z = axisZ * size.Z * 0.5f;
        Vector3[] v = _vertexs;
        v[0] = center + x + y + z;
        v[1] = center + x - y + z;
        v[2] = center + x + y - z;
        v[3] = center + x - y - z;
        v[4] = center - x + y - z;
        v[5] = center - x - y - z;
        v[6] = center - x - y + z;
        v[7] = center - x + y + z;
    }
}
