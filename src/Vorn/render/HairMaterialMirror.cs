using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Puts three extra hair passes (all, back, front) behind a hair renderer's materials, each a copy of its
/// pass material with the hair material's values, when the component starts and whenever it is enabled.
/// The copies it made before are taken off first, so the renderer carries them once however often it
/// runs (the first activation both enables and starts it).
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class HairMaterialMirror : Behaviour, ITemplateFields
{
    public const string HairShaderName = "HairShader_TransparentPass_Blend";

    private readonly List<Material> _copies = new();

    public Material? AllBlendPassMat;

    public Material? BackBlendPassMat;

    public Material? FrontBlendPassMat;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        AllBlendPassMat = f.AssetField(nameof(AllBlendPassMat), AllBlendPassMat);
        BackBlendPassMat = f.AssetField(nameof(BackBlendPassMat), BackBlendPassMat);
        FrontBlendPassMat = f.AssetField(nameof(FrontBlendPassMat), FrontBlendPassMat);
    }

    protected override void Start() => Mirror();

    protected override void OnEnable() => Mirror();

    protected override void OnDestroy()
    {
        foreach (Material m in _copies)
        {
            DestroyImmediate(m);
        }

        _copies.Clear();
    }

    private void Mirror()
    {
        if (GetComponent<SkinnedMeshRenderer>() is not { } renderer)
        {
            return;
        }

        var current = new List<Material?>(renderer.SharedMaterials);
        current.RemoveAll(m => m is not null && _copies.Contains(m));
        Material? hair = current.Find(m => m?.Shader?.ShaderName.Contains(HairShaderName, StringComparison.Ordinal) == true);
        if (hair is null)
        {
            return;
        }

        foreach (Material m in _copies)
        {
            DestroyImmediate(m);
        }

        _copies.Clear();
        foreach (Material? template in (Material?[])[AllBlendPassMat, BackBlendPassMat, FrontBlendPassMat])
        {
            if (template is null)
            {
                continue;
            }

            var copy = new Material(template);
            copy.CopyPropertiesFromMaterial(hair);
            _copies.Add(copy);
            current.Add(copy);
        }

        renderer.Materials = [.. current];
    }
}
