/*
 * Checks the binary navigation mesh format by writing a small mesh, reading it back, and then
 * damaging the bytes. Each damaged blob must be refused with a FormatException whose message names
 * the reason. The offsets in the damage table are tied to the counts in Sample, so a change to
 * that mesh or to the layout must be carried over to them.
 */
using System.Buffers.Binary;
using System.Numerics;
using Vorn.Engine.Navigation;

namespace Vorn.Engine.Tests.Navigation;

public class NavMeshFormatTests
{
    /// <summary>
    /// Four vertices of 12 bytes fill the 48 bytes from offset 22, then come six 4-byte indices and
    /// one area byte per triangle. The damage offsets build on these sizes.
    /// </summary>
    private static byte[] Sample() => NavMeshFormat.Write(4,
        [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One],
        [0, 2, 1, 1, 2, 3], [0, 5],
        [new NavMeshLink(new Vector3(0.2f, 0f, 0.2f), new Vector3(0.8f, 1f, 0.8f), false, 2)]);

    [Fact]
    public void A_mesh_reads_back_as_written_with_its_neighbours()
    {
        NavMeshData mesh = NavMeshFormat.Read("m", Sample());

        Assert.Equal(4, mesh.AgentTypeId);
        Assert.Equal([0, 2, 1, 1, 2, 3], mesh.Triangles);
        Assert.Equal(5, mesh.Area(1));
        Assert.Equal(new NavMeshLink(new Vector3(0.2f, 0f, 0.2f), new Vector3(0.8f, 1f, 0.8f), false, 2), Assert.Single(mesh.Links));
        // Neighbours holds three slots per triangle, one per edge. Edge 1 of triangle 0 (2 to 1)
        // is edge 0 of triangle 1 (1 to 2), so slot 1 names triangle 1 and slot 3 names triangle
        // 0.
        Assert.Equal(1, mesh.Neighbours[1]);
        Assert.Equal(0, mesh.Neighbours[1 * 3]);
    }

    public static TheoryData<string, int, int, string> Damage => new()
    {
        // what, offset, new int value (or -1: cut the blob there), message
        { "magic", 0, 0x4E4F4E, "not a navigation mesh" },
        { "version", 4, 9, "version" },
        { "vertex count", 10, int.MaxValue, "vertex count" },
        { "negative triangles", 14, -1, "triangle count" },
        { "length", 22 + 48, -1, "its counts need" },
        { "index", 22 + 48 + 20, 77, "names vertex 77" },
        { "area", 22 + 48 + 24, 200, "area 200" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_blobs_are_refused_with_the_reason(string what, int offset, int value, string message)
    {
        byte[] blob = Sample();
        // The value -1 alone does not mean a cut, since the negative triangle count row writes -1
        // as data. The version and the area have branches of their own because they are narrower
        // than an int, and a four-byte write would spill into the bytes after them.
        if (value == -1 && what == "length")
        {
            blob = blob[..offset];
        }
        else if (what == "version")
        {
            BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(offset), (ushort)value);
        }
        else if (what == "area")
        {
            blob[offset] = (byte)value;
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(offset), value);
        }

        FormatException e = Assert.Throws<FormatException>(() => NavMeshFormat.Read("m", blob));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}

/// <summary>Committed blobs whose damage the reader once let through.</summary>
public class DamagedNavMeshBlobTests
{
    /// <summary>
    /// The NaN row matters because NaN compares false with any limit, so a check that only asks
    /// whether a value is too large would let it pass.
    /// </summary>
    public static TheoryData<string, string> Blobs => new()
    {
        // a corner dragged out to 6.8e37: finite, but areas and distances over it overflow
        { "huge-vertex.navmesh", "vertex 5 (6.8E+37, 0, 1) is not a point within" },
        { "link-end-nan.navmesh", "link 0's end (NaN, 0, 0.5) is not a point within" },
        { "link-end-far.navmesh", "link 0's end (1.5, 3E+38, 0.5) is not a point within" },
    };

    [Theory]
    [MemberData(nameof(Blobs))]
    public void Blobs_with_points_out_of_bounds_are_refused_with_the_reason(string file, string message)
    {
        // The blobs are read from the test's output folder, so a new one must be copied there by
        // the build.
        byte[] blob = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Navigation", "Data", file));
        FormatException e = Assert.Throws<FormatException>(() => NavMeshFormat.Read(file, blob));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
