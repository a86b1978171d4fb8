using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Animation;

/// <summary>
/// Adds up to three materials after the own materials of the nearest skinned mesh renderer above it while it
/// is enabled, so that effect shaders draw over the whole character: a mesh of several sub-meshes gets an
/// appender whose extra sub-mesh covers every index. The additions count from the first up to the first one
/// not set. Disabling or destroying cuts the renderer back to the materials it had at start.
/// </summary>
/// <remarks>The list is rebuilt only when it is out of date or too long. Thread: main only.</remarks>
public sealed class MaterialAnimation : Behaviour, ITemplateFields
{
    public Material? additionMaterial1;
    public Material? additionMaterial2;
    public Material? additionMaterial3;

    /// <summary>The renderer found at start; none means the component does nothing.</summary>
    public SkinnedMeshRenderer? targetRenderer;

    /// <summary>The whole-mesh appender this component added, if any.</summary>
    public AppendWholeMesh? awm;

    public int originMaterialNum = 1;

    private readonly List<Material?> _materialCache = [];

    /// <summary>"additionMaterial1" to "additionMaterial3".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        additionMaterial1 = f.AssetField("additionMaterial1", additionMaterial1);
        additionMaterial2 = f.AssetField("additionMaterial2", additionMaterial2);
        additionMaterial3 = f.AssetField("additionMaterial3", additionMaterial3);
    }

    protected override void Start()
    {
        targetRenderer = SkinnedRendererLookup.Above(this);
        if (targetRenderer is null)
        {
            return;
        }

        originMaterialNum = targetRenderer.SharedMaterialCount;
        if (targetRenderer.SharedMesh is { SubMeshCount: > 1 } && targetRenderer.GetComponent<AppendWholeMesh>() is null)
        {
            awm = targetRenderer.GameObject.AddComponent<AppendWholeMesh>();
        }
    }

    protected override void Update()
    {
        SkinnedMeshRenderer? r = targetRenderer;
        if (!IsAlive(r))
        {
            return;
        }

        int n = originMaterialNum;
        int count = r.SharedMaterialCount;
        int k = AdditionCount();
        bool outOfDate = false;
        for (int i = 0; i < k; i++)
        {
            if (count < n + i + 1 || !ReferenceEquals(r.GetSharedMaterial(n + i), Addition(i)))
            {
                outOfDate = true;
                break;
            }
        }

        if (outOfDate)
        {
            for (int i = 0; i < n && i < count; i++)
            {
                _materialCache.Add(r.GetSharedMaterial(i));
            }

            for (int i = 0; i < k; i++)
            {
                _materialCache.Add(Addition(i));
            }

            r.SharedMaterials = [.. _materialCache];
            _materialCache.Clear();
        }
        else if (count > n + k)
        {
            CutBack(r, n + k);
        }
    }

    protected override void OnDisable() => Restore();

    protected override void OnDestroy() => Restore();

    private void Restore()
    {
        if (IsAlive(targetRenderer) && targetRenderer.SharedMaterialCount > originMaterialNum)
        {
            CutBack(targetRenderer, originMaterialNum);
        }

        if (awm is not null)
        {
            if (IsAlive(awm))
            {
                Destroy(awm);
            }

            awm = null;
        }
    }

    private void CutBack(Renderer r, int length)
    {
        for (int i = 0; i < length; i++)
        {
            _materialCache.Add(r.GetSharedMaterial(i));
        }

        r.SharedMaterials = [.. _materialCache];
        _materialCache.Clear();
    }

    private int AdditionCount() => additionMaterial1 is null ? 0 : additionMaterial2 is null ? 1 : additionMaterial3 is null ? 2 : 3;

    private Material? Addition(int i) => i switch
    {
        0 => additionMaterial1,
        1 => additionMaterial2,
        _ => additionMaterial3,
    };
}
