using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.Render;

/// <summary>
/// Outlines its object on request: every stencil-capable material of its mesh and skinned-mesh _renderers
/// marks the object's pixels with stencil bit 128, and one pooled "OutlineFill" material per such material
/// is appended behind the renderer's own. Bit 0 of <see cref="value"/> switches the outline, bit 1 makes it
/// read normals smoothed across shared positions (baked once into texture-coordinate channel 3 of the
/// meshes), bit 2 draws it on top of everything.
/// </summary>
/// <remarks>
/// Thread: main only. The pool and the baked meshes are the current <see cref="EffectsContext"/>'s. A
/// change that keeps the outline on takes the applied one off before applying again, so holds on the
/// shared material records and pooled materials are never taken twice.
/// </remarks>
public sealed class MeshOutline : Behaviour
{
    /// <summary>The stencil bit that marks an outlined object.</summary>
    public const int StencilRefMask = 128;

    public const string OutlineShaderName = "Custom/OutlineFill";

    public const string OutlineMaterialName = "OutlineFill";

    private const int StencilReplace = (int)StencilOp.Replace;
    private const int ZTestLessEqual = (int)CompareFunction.LessEqual;
    private const int ZTestAlways = (int)CompareFunction.Always;

    private readonly string _stencilRefProperty = "_StencilReference";
    private readonly string _stencilPassProperty = "_StencilOption";
    private readonly Dictionary<Renderer, List<Material>> _outlineMats = new(ReferenceEqualityComparer.Instance);
    private Renderer[]? _renderers;
    private List<string> _mainTextureNames = [];
    private List<string> _alphaClipNames = [];
    private int _value;
    private Shader? _shader;
    private int _zTestMode = ZTestLessEqual;
    private bool _needSmoothNormal;
    private bool _warnedNoManager;

    /// <summary>The flags: 1 outline on, 2 smoothed normals, 4 always on top.</summary>
    public int value
    {
        get => _value;
        set => SetValue(value);
    }

    /// <summary>Empties the outline material pool (the materials are dropped, not destroyed); without a context there is none.</summary>
    public static void Run()
    {
        if (EffectsContext.CurrentOrNone is not { } context)
        {
            return;
        }

        context.OutlineTmpList.Clear();
        context.OutlineMatPool.Clear();
    }

    /// <summary>
    /// One normal per vertex: vertices at exactly the same position share the normalised sum of their
    /// normals (a sum of length 1e-5 or less becomes zero); a vertex alone at its position keeps its own.
    /// A mesh without normals gives zeros.
    /// </summary>
    public static List<Vector3> SmoothNormals(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Vector3[] vertices = mesh.Vertices;
        Vector3[]? normals = mesh.Normals;
        var result = new List<Vector3>(vertices.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            result.Add(normals is not null && i < normals.Length ? normals[i] : Vector3.Zero);
        }

        var groups = new Dictionary<Vector3, List<int>>(vertices.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            // + 0 folds -0 into 0, which compare equal but hash apart
            Vector3 key = vertices[i] + Vector3.Zero;
            if (!groups.TryGetValue(key, out List<int>? group))
            {
                groups.Add(key, group = []);
            }

            group.Add(i);
        }

        foreach (List<int> group in groups.Values)
        {
            if (group.Count < 2)
            {
                continue;
            }

            Vector3 sum = Vector3.Zero;
            foreach (int i in group)
            {
                sum += result[i];
            }

            float length = sum.Length();
            Vector3 smooth = length > 1e-5f ? sum / length : Vector3.Zero;
            foreach (int i in group)
            {
                result[i] = smooth;
            }
        }

        return result;
    }

    protected override void Awake()
    {
        _renderers = GetComponentsInChildren<Renderer>(false);
        _shader = ShaderCache.LoadShader(OutlineShaderName);
        _mainTextureNames = ["_Albedo", "_MainTex", "_BaseMap"];
        _alphaClipNames = ["_Alpha_Clip", "_alphaclip", "_AlphaClip", "_Cutoff", "_AlphaCutoff"];
    }

    private void SetValue(int v)
    {
        if (v == _value)
        {
            return;
        }

        bool wasOn = (_value & 1) != 0;
        _needSmoothNormal = (v & 2) != 0;
        _value = v;
        _zTestMode = (v & 4) != 0 ? ZTestAlways : ZTestLessEqual;
        if (_needSmoothNormal)
        {
            LoadSmoothNormals();
        }

        if (!Enabled)
        {
            return;
        }

        if ((v & 1) != 0)
        {
            if (wasOn && _outlineMats.Count > 0)
            {
                ResetMaterials();
            }

            SetMaterials();
        }
        else
        {
            ResetMaterials();
        }
    }

    private void LoadSmoothNormals()
    {
        HashSet<Mesh> baked = EffectsContext.Current.SmoothedMeshes;
        foreach (MeshFilter filter in GetComponentsInChildren<MeshFilter>(false))
        {
            if (filter.SharedMesh is { IsDestroyed: false } mesh && baked.Add(mesh))
            {
                List<Vector3> smooth = SmoothNormals(mesh);
                mesh.SetUVs(3, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(smooth));
            }
        }
    }

    private void SetMaterials()
    {
        SharedMaterialManager? manager = SharedMaterialManager.Instance;
        if (manager is null)
        {
            if (!_warnedNoManager)
            {
                _warnedNoManager = true;
                Engine.LogSink(LogKind.Warning, $"MeshOutline on {Name} is not applied: there is no SharedMaterialManager.");
            }

            return;
        }

        foreach (Renderer renderer in _renderers ?? [])
        {
            if (!CheckRendererNeedSetMaterial(renderer))
            {
                continue;
            }

            var outlines = new List<Material>();
            _outlineMats[renderer] = outlines;
            List<Material?> recorded = manager.GetRecordSharedMaterial(renderer);
            Material?[]? own = null;
            for (int i = 0; i < recorded.Count; i++)
            {
                Material? material = recorded[i];
                if (!CheckStencilProperties(material))
                {
                    continue;
                }

                Texture? mainTexture = GetOutlineMainTex(material!);
                own ??= renderer.Materials;
                if (i < own.Length && own[i] is { } instance)
                {
                    instance.SetInt(_stencilRefProperty, instance.GetInt(_stencilRefProperty) | StencilRefMask);
                    instance.SetInt(_stencilPassProperty, StencilReplace);
                }

                outlines.Add(GetOutlineMaterial(mainTexture, GetOutlineAlphaClip(material!)));
            }

            if (outlines.Count > 0)
            {
                Material?[] current = renderer.SharedMaterials;
                var list = new Material?[current.Length + outlines.Count];
                current.CopyTo(list, 0);
                for (int i = 0; i < outlines.Count; i++)
                {
                    list[current.Length + i] = outlines[i];
                }

                renderer.Materials = list;
            }
        }
    }

    private void ResetMaterials()
    {
        SharedMaterialManager? manager = SharedMaterialManager.Instance;
        if (_renderers is null || manager is null)
        {
            return;
        }

        List<Material?> tmp = EffectsContext.Current.OutlineTmpList;
        foreach (Renderer renderer in _renderers)
        {
            if (!_outlineMats.TryGetValue(renderer, out List<Material>? outlines) || !IsAlive(renderer))
            {
                continue;
            }

            if (manager.TryRestoreSharedMaterial(renderer) || outlines.Count == 0)
            {
                continue;
            }

            tmp.Clear();
            foreach (Material? m in renderer.SharedMaterials)
            {
                if (m is null || !m.Name.Contains(OutlineMaterialName, StringComparison.Ordinal))
                {
                    tmp.Add(m);
                }
            }

            renderer.Materials = [.. tmp];
            tmp.Clear();
        }

        ReturnOutlineMat();
    }

    private void ReturnOutlineMat()
    {
        List<Material> pool = EffectsContext.Current.OutlineMatPool;
        foreach (List<Material> outlines in _outlineMats.Values)
        {
            pool.AddRange(outlines);
        }

        _outlineMats.Clear();
    }

    private Material GetOrNewOutlineMat()
    {
        List<Material> pool = EffectsContext.Current.OutlineMatPool;
        while (pool.Count > 0)
        {
            Material pooled = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (!pooled.IsDestroyed)
            {
                return pooled;
            }
        }

        return new Material(OutlineMaterialName, _shader, OutlineShaderName) { Name = OutlineMaterialName };
    }

    private Material GetOutlineMaterial(Texture? mainTexture, float alphaClip)
    {
        Material material = GetOrNewOutlineMat();
        if (mainTexture is not null)
        {
            material.SetTexture("_MainTex", mainTexture);
        }

        material.SetFloat("_AlphaClip", alphaClip);
        material.SetInt("_NormalFromUV", _needSmoothNormal ? 1 : 0);
        material.SetInt("_ZTestMode", _zTestMode);
        return material;
    }

    private Texture? GetOutlineMainTex(Material material)
    {
        foreach (string name in _mainTextureNames)
        {
            if (material.HasProperty(name))
            {
                return material.GetTexture(name);
            }
        }

        return null;
    }

    private float GetOutlineAlphaClip(Material material)
    {
        foreach (string name in _alphaClipNames)
        {
            if (material.HasProperty(name))
            {
                return material.GetFloat(name);
            }
        }

        return 0f;
    }

    private bool CheckStencilProperties(Material? material) =>
        material is { IsDestroyed: false } && material.HasProperty(_stencilRefProperty) && material.HasProperty(_stencilPassProperty);

    private static bool CheckRendererNeedSetMaterial(Renderer renderer) =>
        IsAlive(renderer) && renderer is MeshRenderer or SkinnedMeshRenderer;
}
