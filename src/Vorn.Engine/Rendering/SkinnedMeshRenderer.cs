using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bones by its weights. The skinning runs
/// on the CPU once per frame into the renderer's own mesh (positions and normals in world space), which
/// keeps the shared mesh's sub-meshes. Without bones, bind poses or weights it draws the shared mesh
/// placed by its own transform.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed partial class SkinnedMeshRenderer : Renderer
{
    private Transform?[] _bones = [];
    private Transform? _rootBone;
    private Mesh? _skinned;
    private int _skinnedFrame = -1;
    private int _sourceVersion = -1;
    private Mesh? _source;
    private Matrix4x4[] _boneMatrices = [];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];

    /// <summary>The mesh to bend; shared with whoever else uses it.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bones, in the order of the mesh's bind poses; setting it copies the list.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set => _bones = value is null ? [] : (Transform?[])value.Clone();
    }

    /// <summary>The bone whose space <see cref="LocalBounds"/> is in; the renderer's own transform when none.</summary>
    public Transform? RootBone
    {
        get => _rootBone;
        set
        {
            if (!ReferenceEquals(_rootBone, value))
            {
                _rootBone = value;
                GameObjectOrNull?.TouchState();
            }
        }
    }

    /// <summary>The box around the bent mesh in the root bone's space; empty to use the bent vertices' box.</summary>
    public Bounds LocalBounds { get; set; }

    /// <summary>Stored; the renderer skins every frame it is enabled.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>Whether the mesh is drawn bent (it has bones, bind poses and weights for every vertex).</summary>
    public bool IsSkinned
    {
        get
        {
            Mesh? mesh = SharedMesh;
            return mesh is not null && _bones.Length > 0 && mesh.Bindposes is { } poses && poses.Length >= _bones.Length
                && mesh.BoneWeights is { } weights && weights.Length == mesh.VertexCount;
        }
    }

    /// <summary>The bent copy drawn this frame (null before the first draw or when not skinned).</summary>
    public Mesh? SkinnedMesh => _skinned;

    internal override bool GetDrawData(out Mesh? mesh, out Matrix4x4 objectToWorld, out Bounds worldBounds)
    {
        Mesh? shared = SharedMesh;
        if (shared is null || shared.IsDestroyed)
        {
            mesh = null;
            objectToWorld = Matrix4x4.Identity;
            worldBounds = default;
            return false;
        }

        if (!IsSkinned)
        {
            mesh = shared;
            objectToWorld = Transform.LocalToWorldMatrix;
            worldBounds = MatrixMath.TransformBounds(shared.Bounds, objectToWorld);
            return true;
        }

        Skin(shared);
        mesh = _skinned;
        objectToWorld = Matrix4x4.Identity;
        worldBounds = LocalBounds.Extents != Vector3.Zero
            ? MatrixMath.TransformBounds(LocalBounds, (RootBone ?? Transform).LocalToWorldMatrix)
            : _skinned!.Bounds;
        return true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_skinned is not null)
        {
            DestroyImmediate(_skinned);
            _skinned = null;
        }
    }

    private void Skin(Mesh shared)
    {
        int frame = Engine.Rendering.FrameCount;
        if (_skinnedFrame == frame && ReferenceEquals(_source, shared) && _sourceVersion == shared.Version && _skinned is not null)
        {
            return;
        }

        _skinnedFrame = frame;
        if (_skinned is null || !ReferenceEquals(_source, shared) || _sourceVersion != shared.Version)
        {
            // the topology and sub-meshes follow the shared mesh; positions and normals are written below
            if (_skinned is not null)
            {
                DestroyImmediate(_skinned);
            }

            _skinned = shared.Copy(shared.Name + " (Skinned)");
            _skinned.MarkDynamic();
            _source = shared;
            _sourceVersion = shared.Version;
        }

        Matrix4x4[] poses = shared.Bindposes!;
        if (_boneMatrices.Length != _bones.Length)
        {
            _boneMatrices = new Matrix4x4[_bones.Length];
        }

        for (int b = 0; b < _bones.Length; b++)
        {
            Transform? bone = _bones[b];
            _boneMatrices[b] = bone is null || bone.IsDestroyed ? Matrix4x4.Identity : poses[b] * bone.LocalToWorldMatrix;
        }

        int count = shared.VertexCount;
        if (_positions.Length != count)
        {
            _positions = new Vector3[count];
            _normals = new Vector3[count];
        }

        Vector3[] source = shared.Vertices;
        Vector3[]? sourceNormals = shared.Normals;
        BoneWeight[] weights = shared.BoneWeights!;
        for (int i = 0; i < count; i++)
        {
            BoneWeight w = weights[i];
            Matrix4x4 m = Blend(w);
            _positions[i] = Vector3.Transform(source[i], m);
            if (sourceNormals is not null)
            {
                _normals[i] = VectorMath.NormalizeSafe(Vector3.TransformNormal(sourceNormals[i], m));
            }
        }

        _skinned.SetVertices(_positions);
        if (sourceNormals is not null)
        {
            _skinned.SetNormals(_normals);
        }

        _skinned.RecalculateBounds();
    }

    private Matrix4x4 Blend(in BoneWeight w)
    {
        Matrix4x4 m = Bone(w.BoneIndex0) * w.Weight0;
        if (w.Weight1 > 0f)
        {
            m += Bone(w.BoneIndex1) * w.Weight1;
        }

        if (w.Weight2 > 0f)
        {
            m += Bone(w.BoneIndex2) * w.Weight2;
        }

        if (w.Weight3 > 0f)
        {
            m += Bone(w.BoneIndex3) * w.Weight3;
        }

        // weights that do not add up to 1 are scaled so they do; a vertex no bone moves stays with the renderer
        float total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        if (total <= 1e-6f)
        {
            return Transform.LocalToWorldMatrix;
        }

        return MathF.Abs(total - 1f) > 1e-4f ? m * (1f / total) : m;
    }

    private Matrix4x4 Bone(int index) => (uint)index < (uint)_boneMatrices.Length ? _boneMatrices[index] : Matrix4x4.Identity;
}
