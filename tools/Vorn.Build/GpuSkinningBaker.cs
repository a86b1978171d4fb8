/*
 * Turns a JSON rig into the animation data and mesh used for GPU skinning. BakeFile reads the file
 * and reports a malformed rig as a BuildException; Bake reads the bones, inverts their bind pose
 * and bakes the clips one after another. For each frame a clip samples its keys, Compose places
 * the bones, and the bind poses are multiplied in. Parents must come before their children,
 * because Compose walks the bones once. A running texel offset gives each clip its place in one
 * texture, whose size is known only after the last clip.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Animation.GPUSkinning;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Build;

/// <summary>
/// Bakes a rigged model ("*.rig.json") into our baked animation file: every clip is sampled at its frame
/// rate, each bone's pose composed down the skeleton as the engine's transforms compose, and each frame's
/// matrix is the bone's bind pose times that pose (what the CPU skinning of the skinned mesh renderer
/// applies), so the GPU skinning draws what the CPU skinning would.
/// </summary>
/// <remarks>
/// The rig: "guid", "name", "sphereRadius", "lodDistances", "bones" (each "name", "parent" index, "position"
/// relative to the parent at bind time, optional "exposed"), "mesh" and optional "lods" (each "vertices",
/// "normals", "uv" flat arrays, "bones" and "weights" four per vertex, "triangles"), "clips" (each "name",
/// "fps", "length" seconds, "wrap" "once" or "loop", optional "rootMotion", "individualDifference",
/// "events" of "frame" and "id", and "keys": "time" with "rotations" of bone name to Euler degrees
/// [x, y, z] and optional "root" offset and "yaw" of the root bone). Keys are interpolated linearly.
/// </remarks>
public static class GpuSkinningBaker
{
    /// <summary>Texture rows are this wide at most; the height follows the clips.</summary>
    public const int TextureWidth = 1024;

    public static byte[] BakeFile(string path)
    {
        // Parse returns null when the text is the JSON literal null, hence the check.
        JsonNode rig = JsonNode.Parse(File.ReadAllText(path)) ?? throw new BuildException(path + ": an empty rig");
        try
        {
            // Removes the whole double extension: "hero.rig.json" is named "hero".
            string name = Path.GetFileName(path);
            (GPUSkinningAnimation anim, Mesh mesh) = Bake(rig, name.EndsWith(".rig.json", StringComparison.OrdinalIgnoreCase) ? name[..^".rig.json".Length] : name);
            return GPUSkinningFormat.Write(anim, mesh);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or NullReferenceException or JsonException)
        {
            // Required fields are read without separate checks, so a missing one surfaces as a
            // NullReferenceException and a wrong type as an InvalidOperationException or
            // FormatException. The filter gathers these and adds the path.
            throw new BuildException($"{path}: {e.Message}");
        }
    }

    /// <summary>The animation and its full mesh from a rig.</summary>
    public static (GPUSkinningAnimation Animation, Mesh Mesh) Bake(JsonNode rig, string name)
    {
        ArgumentNullException.ThrowIfNull(rig);

        // values parsed from text convert between number types; ones built in code do not
        rig = JsonNode.Parse(rig.ToJsonString())!;
        JsonArray boneNodes = rig["bones"]!.AsArray();
        int boneCount = boneNodes.Count;
        var bones = new GPUSkinningBone[boneCount];
        var bindLocal = new Vector3[boneCount];
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int b = 0; b < boneCount; b++)
        {
            JsonNode n = boneNodes[b]!;
            // A bone without "parent" gets -1 and is a root.
            int parent = n["parent"]?.GetValue<int>() ?? -1;
            // Requires a lower index than the bone's own, which also rules out cycles and a bone
            // being its own parent. Bone 0 can therefore only be a root, as the fixed root index 0
            // below expects.
            if (parent >= b)
            {
                throw new FormatException($"bone {b} must come after its parent {parent}");
            }

            bones[b] = new GPUSkinningBone
            {
                name = n["name"]!.GetValue<string>(),
                guid = $"{name}/{n["name"]!.GetValue<string>()}",
                parentBoneIndex = parent,
                isExposed = n["exposed"]?.GetValue<bool>() ?? false,
            };
            bindLocal[b] = ReadVector(n["position"]);
            // Clip keys find bones through this map; if a name is repeated, the later bone takes
            // it.
            byName[bones[b].name] = b;
        }

        for (int b = 0; b < boneCount; b++)
        {
            bones[b].childrenBonesIndices = [.. Enumerable.Range(0, boneCount).Where(c => bones[c].parentBoneIndex == b)];
        }

        // bind pose: every bone unrotated at its place
        Matrix4x4[] bind = Compose(bones, bindLocal, new Quaternion[boneCount].Select(_ => Quaternion.Identity).ToArray(), Vector3.Zero, Quaternion.Identity);
        for (int b = 0; b < boneCount; b++)
        {
            // The inverse takes a vertex from model space into the bone's space. Bind placements
            // are pure translations here, so an inverse exists: a bone at height 1 under a parent
            // at height 2 sits at 3, and its bind pose moves by -3. A frame in the bind pose thus
            // gives the identity and leaves the mesh undeformed.
            Matrix4x4.Invert(bind[b], out bones[b].bindpose);
        }

        JsonArray clipNodes = rig["clips"]!.AsArray();
        var clips = new GPUSkinningClip[clipNodes.Count];
        // Texels taken by one frame, all bones together.
        int chain = boneCount * SkinningShader.TexelsPerBone;
        // Texel offset where the next clip starts. With a chain of 60, a clip of 30 frames takes
        // 1800 texels, so a first clip starts at 0 and the second at 1800.
        int segmentation = 0;
        var box = new BoundsAccumulator();
        // Read before the clips, because the bounds are gathered by skinning this mesh with each
        // frame.
        Mesh mesh = ReadMesh(rig["mesh"]!, name, boneCount);
        for (int c = 0; c < clips.Length; c++)
        {
            clips[c] = BakeClip(clipNodes[c]!, bones, bindLocal, byName, segmentation);
            segmentation += clips[c].frames.Length * chain;
            foreach (GPUSkinningFrame frame in clips[c].frames)
            {
                box.Add(mesh, frame, rootBone: 0);
            }
        }

        // Small animations get a single row just wide enough, and the height rounds up so the last
        // row may be partly empty. 300 texels give 300 by 1; 5000 give 1024 by 5, since (5000 +
        // 1023) / 1024 is 5 in whole numbers. Without clips the size is 1 by 1.
        int width = Math.Min(TextureWidth, Math.Max(1, segmentation));
        var anim = new GPUSkinningAnimation
        {
            guid = rig["guid"]?.GetValue<string>() ?? name,
            name = name,
            bones = bones,
            bonesChainLength = chain,
            rootBoneIndex = 0,
            clips = clips,
            bounds = box.Bounds,
            textureWidth = width,
            textureHeight = Math.Max(1, (segmentation + width - 1) / width),
            lodDistances = rig["lodDistances"]?.AsArray().Select(d => d!.GetValue<float>()).ToArray() ?? [],
            sphereRadius = rig["sphereRadius"]?.GetValue<float>() ?? 1f,
        };
        // LOD names count from 1. These meshes pass the same checks as the full mesh but do not
        // add to the bounds.
        anim.lodMeshes = rig["lods"]?.AsArray().Select((l, i) => (Mesh?)ReadMesh(l!, $"{name} LOD{i + 1}", boneCount)).ToArray() ?? [];
        return (anim, mesh);
    }

    /// <summary>Each bone's placement in the model's space for local rotations, the root moved and turned.</summary>
    public static Matrix4x4[] Compose(GPUSkinningBone[] bones, Vector3[] bindLocal, Quaternion[] rotations, Vector3 rootOffset, Quaternion rootTurn)
    {
        ArgumentNullException.ThrowIfNull(bones);
        ArgumentNullException.ThrowIfNull(bindLocal);
        ArgumentNullException.ThrowIfNull(rotations);
        var world = new Matrix4x4[bones.Length];
        for (int b = 0; b < bones.Length; b++)
        {
            // The extra turn and offset go to bone 0 alone and reach the others through their
            // parents. In this product the bone's own rotation applies first, then the turn.
            Quaternion r = b == 0 ? rootTurn * rotations[b] : rotations[b];
            Vector3 p = b == 0 ? bindLocal[b] + rootOffset : bindLocal[b];
            Matrix4x4 local = Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
            int parent = bones[b].parentBoneIndex;
            // Vectors are rows here, so the left factor applies first: rotate, move to the bone's
            // place, then follow the parent. The parent's entry must already be filled, which the
            // order enforced in Bake provides. An unrotated child at (0, 1, 0) under a root at (0,
            // 2, 0) ends at (0, 3, 0).
            world[b] = parent < 0 ? local : local * world[parent];
        }

        return world;
    }

    private static GPUSkinningClip BakeClip(JsonNode n, GPUSkinningBone[] bones, Vector3[] bindLocal, Dictionary<string, int> byName, int segmentation)
    {
        var clip = new GPUSkinningClip
        {
            name = n["name"]!.GetValue<string>(),
            fps = n["fps"]!.GetValue<int>(),
            length = n["length"]!.GetValue<float>(),
            wrapMode = n["wrap"]?.GetValue<string>() == "loop" ? GPUSkinningWrapMode.Loop : GPUSkinningWrapMode.Once,
            rootMotionEnabled = n["rootMotion"]?.GetValue<bool>() ?? false,
            individualDifferenceEnabled = n["individualDifference"]?.GetValue<bool>() ?? false,
            pixelSegmentation = segmentation,
        };
        if (clip.fps <= 0 || clip.length <= 0f)
        {
            throw new FormatException($"clip '{clip.name}' needs a frame rate and a length");
        }

        clip.events = n["events"]?.AsArray().Select(e => new GPUSkinningAnimEvent { frameIndex = e!["frame"]!.GetValue<int>(), eventId = e["id"]!.GetValue<int>() }).ToArray() ?? [];
        Array.Sort(clip.events, GPUSkinningAnimEvent.Order);
        // Sample needs ascending times. OrderBy is stable, so keys with equal times keep their
        // order from the rig.
        Key[] keys = [.. n["keys"]!.AsArray().Select(k => ReadKey(k!, byName, bones.Length)).OrderBy(k => k.Time)];
        if (keys.Length == 0)
        {
            throw new FormatException($"clip '{clip.name}' has no keys");
        }

        // The fraction is dropped and frame 0 is at time 0, so one second at 30 fps gives 30
        // frames, the last at 29/30 and none at the end time. A clip shorter than one frame still
        // gets one.
        int frameCount = Math.Max(1, (int)(clip.length * clip.fps));
        // All poses are computed first, because the root motion of a frame needs its neighbour's
        // pose as well.
        var poses = new (Matrix4x4[] World, Vector3 Root, Quaternion Turn)[frameCount];
        for (int f = 0; f < frameCount; f++)
        {
            Key k = Sample(keys, f / (float)clip.fps, bones.Length);
            poses[f] = (Compose(bones, bindLocal, k.Rotations, k.Root, k.Turn), k.Root, k.Turn);
        }

        clip.frames = new GPUSkinningFrame[frameCount];
        for (int f = 0; f < frameCount; f++)
        {
            var matrices = new Matrix4x4[bones.Length];
            for (int b = 0; b < bones.Length; b++)
            {
                // The bind pose takes the vertex into the bone's space, then the posed bone
                // carries it back to model space.
                matrices[b] = bones[b].bindpose * poses[f].World[b];
            }

            // the root's step to the next frame, in its own facing at this frame (the last repeats the one before)
            int from = f + 1 < frameCount ? f : Math.Max(0, f - 1);
            // A clip with one frame has from and to both 0, which gives no movement and no turn.
            int to = Math.Min(from + 1, frameCount - 1);
            // Undoing the turn makes the step independent of where the model faces: at a yaw of 90
            // degrees, a step along +X becomes one along +Z, which is forward.
            Vector3 step = Vector3.Transform(poses[to].Root - poses[from].Root, Quaternion.Inverse(poses[from].Turn));
            // The step is stored as a length and the rotation that takes +Z to its direction. A
            // length of 1e-6 or less has no usable direction and gets the identity, which also
            // avoids dividing by zero. The rotation delta is the turn that, applied after the
            // inverse of this frame's, leads to the next.
            float length = step.Length();
            clip.frames[f] = new GPUSkinningFrame
            {
                matrices = matrices,
                rootMotionDeltaPositionL = length,
                rootMotionDeltaPositionQ = length > 1e-6f ? QuaternionMath.FromToRotation(Vector3.UnitZ, step / length) : Quaternion.Identity,
                rootMotionDeltaRotation = Quaternion.Normalize(Quaternion.Inverse(poses[from].Turn) * poses[to].Turn),
            };
        }

        return clip;
    }

    /// <summary>
    /// Yaw stays in degrees next to the Turn made from it, so that Sample can blend the angle
    /// itself and whole turns survive.
    /// </summary>
    private sealed record Key(float Time, Quaternion[] Rotations, Vector3 Root, Quaternion Turn, float Yaw);

    private static Key ReadKey(JsonNode k, Dictionary<string, int> byName, int boneCount)
    {
        var rotations = new Quaternion[boneCount];
        // Bones the key does not name stay unrotated; they do not carry over the rotation of the
        // key before. The default Quaternion is all zeros and not a rotation, so the array has to
        // be filled.
        Array.Fill(rotations, Quaternion.Identity);
        if (k["rotations"] is JsonObject r)
        {
            foreach ((string bone, JsonNode? euler) in r)
            {
                Vector3 e = ReadVector(euler) * (MathF.PI / 180f);
                // The degrees are given as x, y, z, but the rotation applies z first, then x, then
                // y. An unknown bone name is an error, not skipped.
                rotations[byName.TryGetValue(bone, out int b) ? b : throw new FormatException($"no bone '{bone}'")] = Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
            }
        }

        float yaw = k["yaw"]?.GetValue<float>() ?? 0f;
        return new Key(k["time"]!.GetValue<float>(), rotations, ReadVector(k["root"]), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f), yaw);
    }

    private static Key Sample(Key[] keys, float t, int boneCount)
    {
        // Times up to the first key hold its pose, and times past the last key hold the last one.
        // Those keys are returned as they are, not copied, so callers must only read them.
        if (t <= keys[0].Time)
        {
            return keys[0];
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                Key a = keys[i - 1];
                Key b = keys[i];
                // Here t lies after a and no later than b, so u is above 0 and at most 1 for keys
                // 1e-6 or more apart. With keys at 0, 0.5 and 1, t = 0.75 picks the last two and u
                // = 0.5. Two keys at the same time make a jump: the first holds at that instant,
                // the second just after.
                float u = (t - a.Time) / Math.Max(b.Time - a.Time, 1e-6f);
                var rotations = new Quaternion[boneCount];
                for (int j = 0; j < boneCount; j++)
                {
                    // Slerp takes the shorter way round between two rotations, unlike the yaw
                    // below.
                    rotations[j] = Quaternion.Slerp(a.Rotations[j], b.Rotations[j], u);
                }

                // Blending degrees keeps the direction and number of turns: 0 to 720 spins twice,
                // and 350 to 10 goes back through 180.
                float yaw = a.Yaw + (b.Yaw - a.Yaw) * u;
                return new Key(t, rotations, Vector3.Lerp(a.Root, b.Root, u), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f), yaw);
            }
        }

        return keys[^1];
    }

    private static Mesh ReadMesh(JsonNode n, string name, int boneCount)
    {
        float[] v = Floats(n["vertices"]);
        float[] normals = Floats(n["normals"]);
        float[] uv = Floats(n["uv"]);
        float[] boneIds = Floats(n["bones"]);
        float[] weights = Floats(n["weights"]);
        int count = v.Length / 3;
        // A missing array reads as empty, so it is caught here unless the mesh has no vertices.
        if (normals.Length != count * 3 || uv.Length != count * 2 || boneIds.Length != count * 4 || weights.Length != count * 4)
        {
            throw new FormatException($"mesh '{name}': the vertex arrays do not agree on {count} vertices");
        }

        var positions = new Vector3[count];
        var ns = new Vector3[count];
        var uvs = new Vector2[count];
        var ids = new Vector4[count];
        var ws = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            positions[i] = new Vector3(v[i * 3], v[i * 3 + 1], v[i * 3 + 2]);
            ns[i] = new Vector3(normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]);
            uvs[i] = new Vector2(uv[i * 2], uv[i * 2 + 1]);
            ids[i] = new Vector4(boneIds[i * 4], boneIds[i * 4 + 1], boneIds[i * 4 + 2], boneIds[i * 4 + 3]);
            ws[i] = new Vector4(weights[i * 4], weights[i * 4 + 1], weights[i * 4 + 2], weights[i * 4 + 3]);
            // Ids are indices from 0: with 20 bones, 19 passes and 20 is rejected. All four slots
            // are checked, even where the weight is 0.
            if (ids[i].X >= boneCount || ids[i].Y >= boneCount || ids[i].Z >= boneCount || ids[i].W >= boneCount)
            {
                throw new FormatException($"mesh '{name}': vertex {i} names a bone beyond the {boneCount}");
            }
        }

        int[] triangles = n["triangles"]!.AsArray().Select(t => t!.GetValue<int>()).ToArray();
        return GPUSkinningMath.SkinnedMesh(name, positions, ns, uvs, ids, ws, triangles);
    }

    private static float[] Floats(JsonNode? n) => n?.AsArray().Select(x => x!.GetValue<float>()).ToArray() ?? [];

    /// <summary>
    /// A missing value gives zero, which suits optional offsets. An array with fewer than three
    /// numbers throws, and BakeFile reports it; further numbers are ignored.
    /// </summary>
    private static Vector3 ReadVector(JsonNode? n) => n is JsonArray a ? new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()) : Vector3.Zero;

    /// <summary>The box round the skinned mesh over every baked frame, relative to the root.</summary>
    private sealed class BoundsAccumulator
    {
        /// <summary>
        /// The box starts inside out, so the first point sets both corners.
        /// </summary>
        private Vector3 _min = new(float.MaxValue);
        private Vector3 _max = new(float.MinValue);

        /// <summary>
        /// Still inside out means no vertex was added, and the result is the default box. Otherwise
        /// it is centre and size: from -1 to 3 on an axis gives centre 1 and size 4.
        /// </summary>
        public Bounds Bounds => _min.X > _max.X ? default : new Bounds((_min + _max) * 0.5f, _max - _min);

        public void Add(Mesh mesh, GPUSkinningFrame frame, int rootBone)
        {
            Vector3[] positions = mesh.Vertices;
            Vector4[] ids = mesh.GetUvData(SkinningShader.BoneIndexChannel)!;
            Vector4[] ws = mesh.GetUvData(SkinningShader.BoneWeightChannel)!;
            Matrix4x4 rootInv = frame.RootMotionInv(rootBone);
            for (int i = 0; i < positions.Length; i++)
            {
                // Skins the vertex as the frame would, then applies the inverse root motion, so a
                // clip that walks away does not stretch the box along its path.
                Vector3 p = Vector3.Transform(GPUSkinningMath.SkinPoint(frame.matrices, positions[i], ids[i], ws[i]), rootInv);
                _min = Vector3.Min(_min, p);
                _max = Vector3.Max(_max, p);
            }
        }
    }
}
