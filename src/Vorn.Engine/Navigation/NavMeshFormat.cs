using System.Buffers.Binary;
using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>
/// The stored form of a navigation mesh, a little-endian blob: the magic "VNAV", a version (2 bytes), the agent
/// type (4), the vertex, triangle and link counts (4 each), then the vertices (3 floats each), the triangles
/// (3 vertex indices each), one area byte per triangle, and the links (start and end as 3 floats each, then
/// the area and a bidirectional flag, one byte each). Every count is bounded and the length must match
/// exactly. Shared by the build tool and the bundle reader. Any thread.
/// </summary>
public static class NavMeshFormat
{
    public const ushort Version = 1;

    public const int MaxVertices = 4_000_000;

    public const int MaxTriangles = 4_000_000;

    public const int MaxLinks = 100_000;

    /// <summary>
    /// How far from the origin a vertex or link end may lie on any axis: distances and areas of points up to
    /// twice this apart stay finite, and far closer than float overflow.
    /// </summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>Areas are 0..31, so that an area mask of 32 bits holds them all.</summary>
    public const int AreaCount = 32;

    private const int HeaderSize = 4 + 2 + 4 + 4 + 4 + 4;
    private const int LinkSize = (6 * 4) + 2;

    private static ReadOnlySpan<byte> Magic => "VNAV"u8;

    public static byte[] Write(int agentTypeId, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<byte> areas,
        ReadOnlySpan<NavMeshLink> links)
    {
        if (triangles.Length % 3 != 0 || areas.Length != triangles.Length / 3)
        {
            throw new ArgumentException("Three indices and one area are needed per triangle.");
        }

        long size = HeaderSize + (12L * vertices.Length) + (4L * triangles.Length) + areas.Length + ((long)LinkSize * links.Length);
        var blob = new byte[size];
        Span<byte> s = blob;
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(s[6..], agentTypeId);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], vertices.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[14..], triangles.Length / 3);
        BinaryPrimitives.WriteInt32LittleEndian(s[18..], links.Length);
        int pos = HeaderSize;
        foreach (Vector3 v in vertices)
        {
            pos = WriteVector(s, pos, v);
        }

        foreach (int index in triangles)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s[pos..], index);
            pos += 4;
        }

        foreach (byte area in areas)
        {
            s[pos++] = area;
        }

        foreach (NavMeshLink link in links)
        {
            pos = WriteVector(s, pos, link.Start);
            pos = WriteVector(s, pos, link.End);
            s[pos++] = (byte)link.Area;
            s[pos++] = link.Bidirectional ? (byte)1 : (byte)0;
        }

        return blob;
    }

    /// <summary>Reads a blob; throws <see cref="FormatException"/> with the reason when it is not a valid mesh.</summary>
    public static NavMeshData Read(string name, ReadOnlySpan<byte> blob)
    {
        if (blob.Length < HeaderSize || !blob[..4].SequenceEqual(Magic))
        {
            throw new FormatException("not a navigation mesh");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(blob[4..]);
        if (version != Version)
        {
            throw new FormatException($"navigation mesh version {version} is not supported (expected {Version})");
        }

        int agentType = BinaryPrimitives.ReadInt32LittleEndian(blob[6..]);
        int vertexCount = Count(blob[10..], MaxVertices, "vertex");
        int triangleCount = Count(blob[14..], MaxTriangles, "triangle");
        int linkCount = Count(blob[18..], MaxLinks, "link");
        long expected = HeaderSize + (12L * vertexCount) + (12L * triangleCount) + triangleCount + ((long)LinkSize * linkCount);
        if (blob.Length != expected)
        {
            throw new FormatException($"navigation mesh is {blob.Length} bytes, its counts need {expected}");
        }

        var vertices = new Vector3[vertexCount];
        int pos = HeaderSize;
        for (int i = 0; i < vertexCount; i++)
        {
            vertices[i] = ReadPoint(blob, ref pos, "vertex " + i);
        }

        var triangles = new int[triangleCount * 3];
        for (int i = 0; i < triangles.Length; i++)
        {
            int index = BinaryPrimitives.ReadInt32LittleEndian(blob[pos..]);
            pos += 4;
            if ((uint)index >= (uint)vertexCount)
            {
                throw new FormatException($"triangle {i / 3} names vertex {index} of {vertexCount}");
            }

            triangles[i] = index;
        }

        var areas = blob.Slice(pos, triangleCount).ToArray();
        pos += triangleCount;
        foreach (byte area in areas)
        {
            CheckArea(area);
        }

        var links = new NavMeshLink[linkCount];
        for (int i = 0; i < linkCount; i++)
        {
            Vector3 start = ReadPoint(blob, ref pos, $"link {i}'s start");
            Vector3 end = ReadPoint(blob, ref pos, $"link {i}'s end");
            byte area = blob[pos++];
            byte both = blob[pos++];
            CheckArea(area);
            links[i] = new NavMeshLink(start, end, both != 0, area);
        }

        return new NavMeshData(name, agentType, vertices, triangles, areas, links);
    }

    private static int Count(ReadOnlySpan<byte> at, int max, string what)
    {
        int value = BinaryPrimitives.ReadInt32LittleEndian(at);
        if (value < 0 || value > max)
        {
            throw new FormatException($"{what} count {value} is outside 0..{max}");
        }

        return value;
    }

    private static void CheckArea(byte area)
    {
        if (area >= AreaCount)
        {
            throw new FormatException($"area {area} is outside 0..{AreaCount - 1}");
        }
    }

    /// <summary>Whether a point is finite and within <see cref="MaxCoordinate"/> on every axis.</summary>
    public static bool IsInBounds(Vector3 v) =>
        Math.Abs(v.X) <= MaxCoordinate && Math.Abs(v.Y) <= MaxCoordinate && Math.Abs(v.Z) <= MaxCoordinate;

    private static Vector3 ReadPoint(ReadOnlySpan<byte> blob, ref int pos, string what)
    {
        Vector3 v = ReadVector(blob, ref pos);
        return IsInBounds(v) ? v : throw new FormatException($"{what} ({v.X}, {v.Y}, {v.Z}) is not a point within {MaxCoordinate} of the origin");
    }

    private static int WriteVector(Span<byte> s, int pos, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(s[pos..], v.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[(pos + 4)..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[(pos + 8)..], v.Z);
        return pos + 12;
    }

    private static Vector3 ReadVector(ReadOnlySpan<byte> s, ref int pos)
    {
        var v = new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(s[pos..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[(pos + 4)..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[(pos + 8)..]));
        pos += 12;
        return v;
    }
}
