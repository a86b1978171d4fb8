/*
 * Tests the binary format of a baked animation on the bytes that BarRig makes. One test reads a
 * good file back and checks it down to single texels, one spoils a known field and expects a
 * matching reason, and one changes random bytes and expects either a refusal or usable data. The
 * offset helpers walk the layout by hand and the Patch helpers write into a copy, so a change to
 * the format or to BarRig must be followed in them.
 */
using System.Buffers.Binary;
using System.Numerics;
using Vorn.Animation.GPUSkinning;
using Xunit;

namespace Vorn.Tests.Animation.GPUSkinning;

public sealed class GPUSkinningFormatTests
{
    [Fact]
    public void A_baked_file_reads_back_with_its_skeleton_clips_frames_and_texture()
    {
        GPUSkinningBaked baked = BarRig.Baked();
        GPUSkinningAnimation anim = baked.Animation;
        Assert.Equal(["root", "tip"], anim.bones.Select(b => b.name));
        Assert.Equal(0, anim.bones[1].parentBoneIndex);
        Assert.True(anim.bones[1].isExposed);
        // Each bone takes three texels, so two bones make a chain of 6, and 30 frames of 6 texels
        // put the clips 180 texels apart.
        Assert.Equal(6, anim.bonesChainLength);
        Assert.Equal(["bend", "once", "walk"], anim.clips.Select(c => c.name));
        Assert.All(anim.clips, c => Assert.Equal(30, c.frames.Length));
        Assert.Equal([0, 180, 360], anim.clips.Select(c => c.pixelSegmentation));
        Assert.Equal(2, anim.lodMeshes.Length);
        Assert.Equal(10, baked.Mesh.VertexCount);

        // the tip's matrix at the bend's frame 15 turns the top vertex (0.1, 2) by 45° about (0, 1)
        Matrix4x4[] m = anim.clips[0].frames[15].matrices;
        // Slot two names bone 1 with full weight, so the root has no part in the result. Frame 15
        // of 30 lies halfway through the turn from 0° to 90°.
        Vector3 top = GPUSkinningMath.SkinPoint(m, new Vector3(0.1f, 2f, 0f), new Vector4(0, 1, 0, 0), new Vector4(0, 1, 0, 0));
        Vector3 expected = new Vector3(0f, 1f, 0f) + Vector3.Transform(new Vector3(0.1f, 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f));
        Assert.True(Vector3.Distance(expected, top) < 1e-4f, $"{top} vs {expected}");

        // the texture holds the same rows at texel segmentation + frame × chain + bone × 3
        int texel = anim.clips[0].pixelSegmentation + 15 * anim.bonesChainLength + 1 * 3;
        // Here texel is 0 + 90 + 3 = 93; a texel holds four floats, so the bone's 12 floats start
        // at float 372.
        Span<float> rows = stackalloc float[12];
        GPUSkinningFormat.WriteRows(m[1], rows);
        Assert.True(baked.Texture.Data.Slice(texel * 4, 12).SequenceEqual(rows));
    }

    /// <summary>
    /// Each row holds a name, a way to spoil a good file and part of the expected reason. Ten bytes
    /// end inside the guid, the texture row overwrites the third of the header's four integers, and
    /// bone 9 is out of range because the rig has two bones.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "truncated in a frame", b => b[..(b.Length / 3)], "does not fit" },
        { "truncated in the header", b => b[..10], "ends early" },
        { "no magic", b => [.. "XXXX"u8, .. b[4..]], "not a baked animation" },
        { "bone count beyond the bytes", b => Patch16(b, BoneCountOffset(b), 60000), "does not fit" },
        { "texture too large", b => Patch32(b, 4 + 2 + 5 + 5 + 1 + 8, 100000), "outside the limits" },
        { "bone index out of range", b => PatchVertexBone(b, 9), "names bone 9" },
        { "NaN in a matrix", b => PatchFloat(b, FirstFrameOffset(b), float.NaN), "not finite" },
        { "trailing bytes", b => [.. b, 0], "follow the last mesh" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_reason(string what, Func<byte[], byte[]> spoil, string reason)
    {
        byte[] bad = spoil(BarRig.Bytes());
        Assert.Null(GPUSkinningFormat.TryRead(bad, what, out string? error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The name passed to TryRead must be quoted in the error, which tells the reader which
        // file failed.
        Assert.Contains($"'{what}'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Mutated_files_are_read_or_refused_but_never_throw_or_give_bad_data()
    {
        byte[] good = BarRig.Bytes();
        // The fixed seed repeats the same mutations, so a failure can be reproduced.
        var random = new Random(3901);
        int refused = 0;
        for (int run = 0; run < 2000; run++)
        {
            // Every fifth run, 400 in all, also cuts the file short, possibly to nothing; the
            // length test in the loop below keeps the index valid then.
            byte[] bytes = run % 5 == 0 ? good[..random.Next(good.Length)] : (byte[])good.Clone();
            for (int k = random.Next(1, 6); k > 0 && bytes.Length > 0; k--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            GPUSkinningBaked? baked = GPUSkinningFormat.TryRead(bytes, "mutated", out string? error);
            if (baked is null)
            {
                Assert.False(string.IsNullOrEmpty(error));
                refused++;
                continue;
            }

            // what is accepted is safe to draw: every index in range, every frame inside the texture
            GPUSkinningAnimation anim = baked.Animation;
            Assert.Equal(anim.bones.Length * 3, anim.bonesChainLength);
            Assert.All(anim.clips, c => Assert.True(c.pixelSegmentation + (long)c.frames.Length * anim.bonesChainLength <= (long)anim.textureWidth * anim.textureHeight));
            // UV set 2 carries the four bone indices of each vertex.
            Assert.All(baked.Mesh.GetUvData(2)!, v => Assert.True(v.X < anim.bones.Length && v.Y < anim.bones.Length && v.Z < anim.bones.Length && v.W < anim.bones.Length));
            Assert.All(baked.Mesh.Triangles, i => Assert.InRange(i, 0, baked.Mesh.VertexCount - 1));
        }

        // most bytes are floats that may take any finite value; the rest must be caught
        Assert.True(refused > 300, $"only {refused} of 2000 mutations were refused");
    }

    // header: magic 4, version 2, guid "bar" 2+3, name 2+3, lowQuality 1, four i32, bounds 24, radius 4, lod count 2 + 2 floats
    private static int BoneCountOffset(byte[] b) => 4 + 2 + 5 + 5 + 1 + 16 + 24 + 4 + 2 + 8;

    /// <summary>
    /// Steps over the two bones, whose strings and lists vary in length behind 16-bit counts, then
    /// over the first clip's name, fixed fields and events. Four more bytes stand before the
    /// frames, so the result is the first float of bend's first frame.
    /// </summary>
    private static int FirstFrameOffset(byte[] b)
    {
        int p = BoneCountOffset(b) + 2;
        for (int bone = 0; bone < 2; bone++)
        {
            p += 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p));
            p += 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p));
            p += 4 + 1 + 64;
            p += 2 + 4 * BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p));
        }

        p += 2;
        p += 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p));
        p += 4 + 4 + 1 + 4 + 1 + 1;
        p += 2 + 8 * BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p));
        return p + 4;
    }

    private static byte[] PatchVertexBone(byte[] b, byte bone)
    {
        // the first vertex's first bone index sits after its position, normal and uv in the mesh after the clips
        int p = FirstFrameOffset(b) - 4;
        byte[] copy = (byte[])b.Clone();
        // A frame is 48 bytes, or 12 floats, for each of two bones plus 36 more, 132 in all, so
        // the 30 frames of a clip take 3960 bytes.
        int frameBytes = 2 * 48 + 36;
        for (int clip = 0; clip < 3; clip++)
        {
            p += 4 + 30 * frameBytes;
            // The mesh follows the last clip, so there is no further clip header to step over.
            if (clip < 2)
            {
                p += 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p));
                p += 4 + 4 + 1 + 4 + 1 + 1;
                p += 2 + 8 * BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p));
            }
        }

        // After the mesh's first 4 bytes come position 12, normal 12 and uv 8, which puts the
        // first bone index at 36.
        copy[p + 4 + 32] = bone;
        return copy;
    }

    private static byte[] Patch16(byte[] b, int offset, ushort value)
    {
        byte[] copy = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    private static byte[] Patch32(byte[] b, int offset, int value)
    {
        byte[] copy = (byte[])b.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    private static byte[] PatchFloat(byte[] b, int offset, float value)
    {
        byte[] copy = (byte[])b.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(copy.AsSpan(offset), value);
        return copy;
    }
}
