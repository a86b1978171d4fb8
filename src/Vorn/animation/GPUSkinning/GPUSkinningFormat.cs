/*
 * Converts baked skinning animations to and from a binary file and lays their bone matrices out as
 * a texture. TryRead wraps the data in a Reader, a cursor that throws FormatException on bad
 * input, and Read passes it by reference through the header, bones, clips and meshes in file
 * order. Once all bytes are accepted, BuildTexture copies the frame matrices into texels. Write
 * emits the same fields in the same order, so a change to the layout has to be made on both sides.
 * WriteRows serves both the file and the texture, which therefore share one matrix layout.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Animation.GPUSkinning;

/// <summary>What a baked file holds: the animation, its full mesh and the matrix texture made from its frames.</summary>
public sealed record GPUSkinningBaked(GPUSkinningAnimation Animation, Mesh Mesh, FloatTexture Texture);

/// <summary>
/// Our baked animation file ("*.gpuskin"): the animation with every frame's bone matrices, and the skinned
/// mesh with bone indices and weights in the UV channels the skinning shader reads. The reader checks every
/// count against the limits and the bytes left before it allocates, and refuses non-finite numbers, bone
/// indices beyond the skeleton and clips that do not fit the texture, so a bad file costs at most one pass
/// over its bytes and is never drawn.
/// </summary>
/// <remarks>
/// Little-endian. "VGSK", version u16 1; guid, name (u16 length + UTF-8); lowQuality u8; rootBoneIndex,
/// bonesChainLength, textureWidth, textureHeight i32; bounds centre and extents 6 f32; sphereRadius f32;
/// lodDistances (u16 count, f32 each); bones (u16 count; each: name, guid, parentBoneIndex i32, isExposed u8,
/// bindpose 16 f32, children u16 count + i32 each); clips (u16 count; each: name, length f32, fps i32,
/// wrapMode u8, pixelSegmentation i32, rootMotionEnabled u8, individualDifferenceEnabled u8, events u16
/// count + (frameIndex i32, eventId i32), frames u32 count, each frame: per bone the three rows of its 3×4
/// matrix (12 f32), then rootMotionDeltaPositionQ 4 f32, rootMotionDeltaPositionL f32,
/// rootMotionDeltaRotation 4 f32); the mesh, then u8 lodMeshes count and each of those meshes. A mesh:
/// u32 vertex count; per vertex position 3 f32, normal 3 f32, uv 2 f32, four bone indices u8, four weights
/// f32; u32 index count and u32 indices (triangles). Matrices are row-vector (skin space × M = object
/// space). Thread: any.
/// </remarks>
public static class GPUSkinningFormat
{
    public const string Extension = ".gpuskin";
    /// <summary>
    /// Vertices store bone indices as single bytes, which can name 256 bones, 0 to 255.
    /// </summary>
    public const int MaxBones = 256;
    public const int MaxTextureSize = 8192;

    /// <summary>Texels of the matrix texture at most (64 MB of floats).</summary>
    public const int MaxTexels = 1 << 22;

    public const int MaxClips = 256;
    public const int MaxVertices = 1 << 20;
    public const int MaxLodMeshes = 8;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and checked by the reader.
    /// </summary>
    private const int MaxStringBytes = 1024;
    private const ushort Version = 1;
    private static ReadOnlySpan<byte> Magic => "VGSK"u8;
    /// <summary>
    /// 52 bytes: position, normal, uv, four index bytes and four weights. It must match what
    /// ReadMesh consumes per vertex, because the vertex count is checked against it before the
    /// arrays are allocated.
    /// </summary>
    private const int VertexBytes = 12 + 12 + 8 + 4 + 16;
    /// <summary>
    /// Nine floats follow the matrices of each frame: a quaternion, one distance and another
    /// quaternion, 36 bytes in all.
    /// </summary>
    private const int FrameExtraBytes = 9 * 4;

    /// <summary>Reads a baked file; null with <paramref name="error"/> for anything malformed.</summary>
    public static GPUSkinningBaked? TryRead(ReadOnlySpan<byte> data, string name, out string? error)
    {
        var r = new Reader(data);
        // Only FormatException becomes an error text; any other exception reaches the caller. The
        // position reported is that after the last bytes taken, so a wrong version, stored in
        // bytes 4 and 5, is refused at byte 6.
        try
        {
            GPUSkinningBaked baked = Read(ref r, name);
            error = null;
            return baked;
        }
        catch (FormatException e)
        {
            error = $"Baked animation '{name}' is refused at byte {r.Position}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Each count is checked before its array is allocated, and the bone count is read before the
    /// clips and meshes because their sizes and indices are checked against it.
    /// </summary>
    private static GPUSkinningBaked Read(ref Reader r, string fileName)
    {
        if (!r.Bytes(4).SequenceEqual(Magic))
        {
            throw new FormatException("not a baked animation");
        }

        ushort version = r.U16();
        if (version != Version)
        {
            throw new FormatException($"version {version} is not supported");
        }

        // Initializers run in the order they are written, so the order of these lines is the file
        // order; moving one would read the wrong bytes.
        var anim = new GPUSkinningAnimation
        {
            guid = r.String(),
            name = r.String(),
            lowQuality = r.Bool(),
            rootBoneIndex = r.I32(),
            bonesChainLength = r.I32(),
            textureWidth = r.I32(),
            textureHeight = r.I32(),
        };
        // The constructor argument is evaluated before the initializer, so the centre is read
        // first and then the extents; the zero size passed in between is replaced.
        anim.bounds = new Bounds(r.Vector3(), Vector3.Zero) { Extents = r.Vector3() };
        anim.sphereRadius = r.Finite();
        // Both the sides and the area are limited: 8192x512 is exactly MaxTexels and passes, while
        // 8192x513 is refused although each side is allowed.
        if (anim.textureWidth < 1 || anim.textureHeight < 1 || anim.textureWidth > MaxTextureSize || anim.textureHeight > MaxTextureSize
            || (long)anim.textureWidth * anim.textureHeight > MaxTexels)
        {
            throw new FormatException($"texture size {anim.textureWidth}x{anim.textureHeight} is outside the limits");
        }

        anim.lodDistances = new float[r.Count(r.U16(), 4, 64)];
        for (int i = 0; i < anim.lodDistances.Length; i++)
        {
            anim.lodDistances[i] = r.Finite();
        }

        // The 64 bytes of the bindpose are a lower bound for one bone, enough to keep the array in
        // proportion to the file; the names and other fields are checked as they are read.
        int boneCount = r.Count(r.U16(), 16 * 4, MaxBones);
        // The frame stride must agree with the skeleton, since BuildTexture steps by
        // bonesChainLength but writes every bone: at three texels per bone, 10 bones need a stride
        // of 30.
        if (boneCount == 0 || anim.bonesChainLength != boneCount * SkinningShader.TexelsPerBone)
        {
            throw new FormatException($"{boneCount} bones do not make {anim.bonesChainLength} texels per frame");
        }

        // The unsigned cast turns a negative index into a huge one, so one comparison refuses both
        // ends of the range.
        if ((uint)anim.rootBoneIndex >= (uint)boneCount)
        {
            throw new FormatException($"root bone {anim.rootBoneIndex} is not one of the {boneCount} bones");
        }

        anim.bones = new GPUSkinningBone[boneCount];
        for (int b = 0; b < boneCount; b++)
        {
            var bone = new GPUSkinningBone { name = r.String(), guid = r.String(), parentBoneIndex = r.I32(), isExposed = r.Bool(), bindpose = r.Matrix() };
            // A parent of -1 means none. Parents may come later in the array than their children,
            // so the index is checked against the full count and not against the bones read so
            // far.
            if (bone.parentBoneIndex < -1 || bone.parentBoneIndex >= boneCount || bone.parentBoneIndex == b)
            {
                throw new FormatException($"bone {b} has parent {bone.parentBoneIndex}");
            }

            bone.childrenBonesIndices = new int[r.Count(r.U16(), 4, boneCount)];
            for (int c = 0; c < bone.childrenBonesIndices.Length; c++)
            {
                bone.childrenBonesIndices[c] = r.Index(boneCount, "child bone");
            }

            anim.bones[b] = bone;
        }

        long texels = (long)anim.textureWidth * anim.textureHeight;
        anim.clips = new GPUSkinningClip[r.Count(r.U16(), 16, MaxClips)];
        for (int c = 0; c < anim.clips.Length; c++)
        {
            anim.clips[c] = ReadClip(ref r, anim, boneCount, texels);
        }

        Mesh mesh = ReadMesh(ref r, fileName, boneCount);
        // An empty mesh still takes 8 bytes, its two u32 counts, hence the minimum size per item.
        anim.lodMeshes = new Mesh?[r.Count(r.U8(), 8, MaxLodMeshes)];
        for (int i = 0; i < anim.lodMeshes.Length; i++)
        {
            anim.lodMeshes[i] = ReadMesh(ref r, $"{fileName} LOD{i + 1}", boneCount);
        }

        // The file must end exactly here; leftover bytes mean that the reader and the data
        // disagree about the layout.
        if (r.Remaining != 0)
        {
            throw new FormatException($"{r.Remaining} bytes follow the last mesh");
        }

        // The texture is built last, when every clip is known to lie inside it.
        return new GPUSkinningBaked(anim, mesh, BuildTexture(anim, fileName));
    }

    /// <summary>
    /// Reads one clip and checks that its frames fit the texture, whose size in texels the caller
    /// passes in. The events come before the frames in the file and are sorted once the clip is
    /// complete.
    /// </summary>
    private static GPUSkinningClip ReadClip(ref Reader r, GPUSkinningAnimation anim, int boneCount, long texels)
    {
        var clip = new GPUSkinningClip
        {
            name = r.String(),
            length = r.Finite(),
            fps = r.I32(),
            wrapMode = r.U8() switch
            {
                0 => GPUSkinningWrapMode.Once,
                1 => GPUSkinningWrapMode.Loop,
                byte other => throw new FormatException($"wrap mode {other} is unknown"),
            },
            pixelSegmentation = r.I32(),
            rootMotionEnabled = r.Bool(),
            individualDifferenceEnabled = r.Bool(),
        };
        clip.events = new GPUSkinningAnimEvent[r.Count(r.U16(), 8, 4096)];
        for (int e = 0; e < clip.events.Length; e++)
        {
            clip.events[e] = new GPUSkinningAnimEvent { frameIndex = r.I32(), eventId = r.I32() };
        }

        // Each bone takes 12 floats, or 48 bytes, so a frame of 2 bones takes 96 + 36 = 132 bytes.
        int frameBytes = boneCount * 48 + FrameExtraBytes;
        // No fixed limit applies to the frames; the bytes left and the texture size bound them.
        int frameCount = r.Count(r.U32(), frameBytes, int.MaxValue);

        // a clip without time or frames would make every frame index NaN
        if (clip.length <= 0f || clip.fps <= 0 || frameCount == 0)
        {
            throw new FormatException($"clip '{clip.name}' has length {clip.length}, {clip.fps} fps and {frameCount} frames");
        }

        // The sum is made in long so that a large start texel cannot overflow. With 2 bones a
        // frame has 6 texels, so 10 frames from texel 40 end at 100: they just fit a 10x10 texture
        // and are refused for a smaller one.
        if (clip.pixelSegmentation < 0 || clip.pixelSegmentation + (long)frameCount * anim.bonesChainLength > texels)
        {
            throw new FormatException($"clip '{clip.name}' ({frameCount} frames from texel {clip.pixelSegmentation}) does not fit the texture");
        }

        clip.frames = new GPUSkinningFrame[frameCount];
        for (int f = 0; f < frameCount; f++)
        {
            var matrices = new Matrix4x4[boneCount];
            for (int b = 0; b < boneCount; b++)
            {
                matrices[b] = r.Matrix3x4();
            }

            clip.frames[f] = new GPUSkinningFrame
            {
                matrices = matrices,
                rootMotionDeltaPositionQ = r.Quaternion(),
                rootMotionDeltaPositionL = r.Finite(),
                rootMotionDeltaRotation = r.Quaternion(),
            };
        }

        // The file may hold events in any order; in memory they run from the last frame to the
        // first, as the comparer defines.
        Array.Sort(clip.events, GPUSkinningAnimEvent.Order);
        return clip;
    }

    /// <summary>
    /// Reads a mesh whose bone indices are below boneCount and whose triangle indices are below its
    /// own vertex count. An empty mesh is accepted, but then it can have no indices, as none is
    /// below zero.
    /// </summary>
    private static Mesh ReadMesh(ref Reader r, string name, int boneCount)
    {
        int n = r.Count(r.U32(), VertexBytes, MaxVertices);
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var uvs = new Vector2[n];
        var indices = new Vector4[n];
        var weights = new Vector4[n];
        for (int v = 0; v < n; v++)
        {
            positions[v] = r.Vector3();
            normals[v] = r.Vector3();
            uvs[v] = new Vector2(r.Finite(), r.Finite());
            ReadOnlySpan<byte> bones = r.Bytes(4);
            for (int k = 0; k < 4; k++)
            {
                // All four slots are checked, even those with a weight of zero, so unused slots
                // must still name an existing bone.
                if (bones[k] >= boneCount)
                {
                    throw new FormatException($"vertex {v} names bone {bones[k]} of {boneCount}");
                }
            }

            indices[v] = new Vector4(bones[0], bones[1], bones[2], bones[3]);
            weights[v] = new Vector4(r.Finite(), r.Finite(), r.Finite(), r.Finite());
            // Only the sign is checked here, and Finite has already refused NaN and infinity; the
            // sum of the weights is not tested.
            if (weights[v].X < 0f || weights[v].Y < 0f || weights[v].Z < 0f || weights[v].W < 0f)
            {
                throw new FormatException($"vertex {v} has a negative weight");
            }
        }

        // Allows up to three indices for each of the most vertices a mesh can have, 3145728 in
        // all.
        int count = r.Count(r.U32(), 4, 3 * MaxVertices);
        if (count % 3 != 0)
        {
            throw new FormatException($"{count} indices do not make triangles");
        }

        var triangles = new int[count];
        for (int i = 0; i < count; i++)
        {
            triangles[i] = r.Index(n, "vertex");
        }

        return GPUSkinningMath.SkinnedMesh(name, positions, normals, uvs, indices, weights, triangles);
    }

    /// <summary>The matrix texture of an animation: each clip's frames from its start texel, three texels per bone.</summary>
    public static FloatTexture BuildTexture(GPUSkinningAnimation anim, string name)
    {
        // Callers other than the reader must make sure that each clip fits the texture, or Slice
        // throws.
        ArgumentNullException.ThrowIfNull(anim);
        var texture = new FloatTexture(name + " (matrices)", anim.textureWidth, anim.textureHeight);
        Span<float> data = texture.Data;
        foreach (GPUSkinningClip clip in anim.clips)
        {
            for (int f = 0; f < clip.frames.Length; f++)
            {
                Matrix4x4[] matrices = clip.frames[f].matrices;
                for (int b = 0; b < matrices.Length; b++)
                {
                    // Frames lie one stride apart and bones three texels apart: with a start of
                    // 300, a stride of 30, frame 2 and bone 4, this is 300 + 60 + 12 = 372. A
                    // texel has four floats, so the bone's 12 floats start at 1488.
                    int texel = clip.pixelSegmentation + f * anim.bonesChainLength + b * SkinningShader.TexelsPerBone;
                    WriteRows(matrices[b], data.Slice(texel * 4, 12));
                }
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Writes a baked file.</summary>
    public static byte[] Write(GPUSkinningAnimation anim, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(anim);
        ArgumentNullException.ThrowIfNull(mesh);
        using var stream = new MemoryStream();
        // The writer is disposed, and so flushed, before ToArray copies the bytes; leaveOpen keeps
        // the stream usable after that.
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            // Writes the four raw bytes without a length prefix, as Read expects.
            w.Write(Magic);
            w.Write(Version);
            WriteString(w, anim.guid);
            WriteString(w, anim.name);
            w.Write(anim.lowQuality);
            w.Write(anim.rootBoneIndex);
            w.Write(anim.bonesChainLength);
            w.Write(anim.textureWidth);
            w.Write(anim.textureHeight);
            WriteVector(w, anim.bounds.Center);
            WriteVector(w, anim.bounds.Extents);
            w.Write(anim.sphereRadius);
            w.Write((ushort)anim.lodDistances.Length);
            foreach (float d in anim.lodDistances)
            {
                w.Write(d);
            }

            w.Write((ushort)anim.bones.Length);
            foreach (GPUSkinningBone bone in anim.bones)
            {
                WriteString(w, bone.name);
                WriteString(w, bone.guid);
                w.Write(bone.parentBoneIndex);
                w.Write(bone.isExposed);
                WriteMatrix(w, bone.bindpose);
                w.Write((ushort)bone.childrenBonesIndices.Length);
                foreach (int c in bone.childrenBonesIndices)
                {
                    w.Write(c);
                }
            }

            w.Write((ushort)anim.clips.Length);
            // One buffer serves every matrix, since WriteRows overwrites all 12 floats; allocating
            // it inside the loops would use up more stack with each pass.
            Span<float> rows = stackalloc float[12];
            foreach (GPUSkinningClip clip in anim.clips)
            {
                WriteString(w, clip.name);
                w.Write(clip.length);
                w.Write(clip.fps);
                w.Write((byte)clip.wrapMode);
                w.Write(clip.pixelSegmentation);
                w.Write(clip.rootMotionEnabled);
                w.Write(clip.individualDifferenceEnabled);
                w.Write((ushort)clip.events.Length);
                foreach (GPUSkinningAnimEvent e in clip.events)
                {
                    w.Write(e.frameIndex);
                    w.Write(e.eventId);
                }

                w.Write((uint)clip.frames.Length);
                foreach (GPUSkinningFrame frame in clip.frames)
                {
                    foreach (Matrix4x4 m in frame.matrices)
                    {
                        WriteRows(m, rows);
                        foreach (float f in rows)
                        {
                            w.Write(f);
                        }
                    }

                    WriteQuaternion(w, frame.rootMotionDeltaPositionQ);
                    w.Write(frame.rootMotionDeltaPositionL);
                    WriteQuaternion(w, frame.rootMotionDeltaRotation);
                }
            }

            WriteMesh(w, mesh);
            w.Write((byte)anim.lodMeshes.Length);
            foreach (Mesh? lod in anim.lodMeshes)
            {
                // The file has no mark for a missing level, so the full mesh is written in its
                // place, and reading the file back gives a mesh there instead of null.
                WriteMesh(w, lod ?? mesh);
            }
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Missing vertex data gets defaults, because the file has a fixed record per vertex: normals
    /// point up, uvs are zero, and without bones and weights the vertex follows bone 0 at full
    /// weight.
    /// </summary>
    private static void WriteMesh(BinaryWriter w, Mesh mesh)
    {
        Vector3[] positions = mesh.Vertices;
        Vector3[]? normals = mesh.Normals;
        Vector4[]? uv = mesh.GetUvData(0);
        Vector4[]? bones = mesh.GetUvData(SkinningShader.BoneIndexChannel);
        Vector4[]? weights = mesh.GetUvData(SkinningShader.BoneWeightChannel);
        w.Write((uint)positions.Length);
        for (int v = 0; v < positions.Length; v++)
        {
            WriteVector(w, positions[v]);
            WriteVector(w, normals is null ? Vector3.UnitY : normals[v]);
            Vector4 t = uv is null ? Vector4.Zero : uv[v];
            w.Write(t.X);
            w.Write(t.Y);
            Vector4 i = bones is null ? Vector4.Zero : bones[v];
            // Indices are held as floats in the UV channel and go back to the single bytes that
            // ReadMesh takes.
            w.Write((byte)i.X);
            w.Write((byte)i.Y);
            w.Write((byte)i.Z);
            w.Write((byte)i.W);
            Vector4 k = weights is null ? new Vector4(1, 0, 0, 0) : weights[v];
            w.Write(k.X);
            w.Write(k.Y);
            w.Write(k.Z);
            w.Write(k.W);
        }

        ReadOnlySpan<int> indices = mesh.IndexBuffer;
        w.Write((uint)indices.Length);
        foreach (int i in indices)
        {
            w.Write(i);
        }
    }

    /// <summary>The three texel rows of a row-vector matrix, as the shader multiplies them with a column vector.</summary>
    internal static void WriteRows(in Matrix4x4 m, Span<float> rows)
    {
        // Each texel row is a column of the matrix, with the translation last: a move by (5, 6, 7)
        // gives 1 0 0 5, 0 1 0 6, 0 0 1 7. The fourth column is dropped, and Matrix3x4 restores it
        // as 0, 0, 0, 1, so only affine matrices survive the round trip.
        rows[0] = m.M11; rows[1] = m.M21; rows[2] = m.M31; rows[3] = m.M41;
        rows[4] = m.M12; rows[5] = m.M22; rows[6] = m.M32; rows[7] = m.M42;
        rows[8] = m.M13; rows[9] = m.M23; rows[10] = m.M33; rows[11] = m.M43;
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        // The prefix counts encoded bytes, so "é" is written with a length of 2.
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void WriteQuaternion(BinaryWriter w, Quaternion q)
    {
        w.Write(q.X);
        w.Write(q.Y);
        w.Write(q.Z);
        w.Write(q.W);
    }

    private static void WriteMatrix(BinaryWriter w, in Matrix4x4 m)
    {
        // Bindposes are stored whole and row by row, unlike the frame matrices, which WriteRows
        // stores by column; Reader.Matrix mirrors this order.
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                w.Write(m[row, col]);
            }
        }
    }

    /// <summary>
    /// A forward-only cursor over the file. Pass it by reference: a copy would advance on its own
    /// and leave the caller's position behind.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
        }

        public int Position { get; private set; }

        public readonly int Remaining => _data.Length - Position;

        public ReadOnlySpan<byte> Bytes(int count)
        {
            // Every read passes through this check, so a short file ends in FormatException.
            // Nothing is consumed on failure, and the result is a view into the data, not a copy.
            if (count > Remaining)
            {
                throw new FormatException("the file ends early");
            }

            ReadOnlySpan<byte> s = _data.Slice(Position, count);
            Position += count;
            return s;
        }

        public byte U8() => Bytes(1)[0];

        public bool Bool() => U8() switch
        {
            0 => false,
            1 => true,
            byte b => throw new FormatException($"flag {b} is neither 0 nor 1"),
        };

        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));

        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4));

        public float Finite()
        {
            float f = BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));
            return float.IsFinite(f) ? f : throw new FormatException("a number is not finite");
        }

        /// <summary>A count that the bytes left can hold (each item at least <paramref name="itemBytes"/>) and the limit allows.</summary>
        public readonly int Count(long count, int itemBytes, int limit)
        {
            // The count arrives as long, so a u32 keeps its value and the product cannot overflow:
            // 4294967295 items of 52 bytes are simply too many for the bytes left.
            if (count > limit || count * itemBytes > Remaining)
            {
                throw new FormatException($"a count of {count} does not fit");
            }

            return (int)count;
        }

        public int Index(int count, string what)
        {
            int i = I32();
            // The unsigned comparison refuses negative values as well, and a count of zero refuses
            // every index.
            return (uint)i < (uint)count ? i : throw new FormatException($"{what} {i} is not below {count}");
        }

        public string String()
        {
            int length = U16();
            if (length > MaxStringBytes)
            {
                throw new FormatException($"a name of {length} bytes is too long");
            }

            // Invalid UTF-8 does not throw here; the decoder puts replacement characters in its
            // place.
            return Encoding.UTF8.GetString(Bytes(length));
        }

        /// <summary>
        /// Arguments are evaluated from left to right, so the components are read as X, Y, Z.
        /// </summary>
        public Vector3 Vector3() => new(Finite(), Finite(), Finite());

        public Quaternion Quaternion() => new(Finite(), Finite(), Finite(), Finite());

        public Matrix4x4 Matrix()
        {
            var m = default(Matrix4x4);
            for (int row = 0; row < 4; row++)
            {
                for (int col = 0; col < 4; col++)
                {
                    m[row, col] = Finite();
                }
            }

            return m;
        }

        public Matrix4x4 Matrix3x4()
        {
            // The floats come in the order of WriteRows, one matrix column per line with the
            // translation last, so these declarations must keep their order.
            float m11 = Finite(), m21 = Finite(), m31 = Finite(), m41 = Finite();
            float m12 = Finite(), m22 = Finite(), m32 = Finite(), m42 = Finite();
            float m13 = Finite(), m23 = Finite(), m33 = Finite(), m43 = Finite();
            return new Matrix4x4(m11, m12, m13, 0f, m21, m22, m23, 0f, m31, m32, m33, 0f, m41, m42, m43, 1f);
        }
    }
}
