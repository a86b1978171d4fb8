using Vorn.Engine;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// Writes one float shader property every frame into the per-slot property blocks of the nearest skinned
/// mesh renderer above it: <see cref="index"/> 1 writes every own material's slot (those it had at start), 2
/// to 4 the slot of the first to third material added after them. Clips may key <see cref="value"/>.
/// </summary>
/// <remarks>
/// An index outside 1 to 4 names no slot: it is logged once and the component switches itself off, so the
/// rest of the frame goes on. Thread: main only.
/// </remarks>
public sealed class ShaderPropertyAnimation : Behaviour, ITemplateFields, IAnimatedFields
{
    public const int OwnMaterials = 1;
    public const int LastAddedMaterial = 4;

    public int index = OwnMaterials;

    /// <summary>The float property written; empty writes nothing (the blocks are read and written back as they are).</summary>
    public string property = string.Empty;

    public float value;

    public MaterialPropertyBlock? mpb;

    public Renderer? renderer;

    public int originMaterialNum = 1;

    private int _propertyId = -1;
    private string? _propertyIdOf;

    /// <summary>"index", "property" and "value".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        index = f.IntField("index", index);
        property = f.Has("property", out SerializedValue p) ? p.AsString() : property;
        value = f.FloatField("value", value);
    }

    /// <summary>Clips key "value".</summary>
    public bool SetAnimatedFloat(string field, float value)
    {
        if (!string.Equals(field, nameof(this.value), StringComparison.Ordinal))
        {
            return false;
        }

        this.value = value;
        return true;
    }

    protected override void Start()
    {
        mpb = new MaterialPropertyBlock();
        renderer = SkinnedRendererLookup.Above(this);
        if (renderer is not null)
        {
            originMaterialNum = renderer.SharedMaterialCount;
        }
    }

    protected override void Update()
    {
        Renderer? r = renderer;
        if (!IsAlive(r) || mpb is null)
        {
            return;
        }

        if (index is < OwnMaterials or > LastAddedMaterial)
        {
            Engine.LogSink(LogKind.Error, $"{Name}: shader property index {index} names no material (1 own, 2 to 4 added); the animation stops.");
            Enabled = false;
            return;
        }

        int count = r.SharedMaterialCount;
        if (count < index)
        {
            return;
        }

        if (index == OwnMaterials)
        {
            for (int m = 0; m < originMaterialNum && m < count; m++)
            {
                Write(r, m);
            }
        }
        else if (originMaterialNum + index - 2 is var m && m < count)
        {
            Write(r, m);
        }
    }

    private void Write(Renderer r, int m)
    {
        r.GetPropertyBlock(mpb!, m);
        if (property.Length > 0)
        {
            if (!ReferenceEquals(_propertyIdOf, property))
            {
                _propertyId = ShaderIds.PropertyToID(property);
                _propertyIdOf = property;
            }

            mpb!.SetFloat(_propertyId, value);
        }

        r.SetPropertyBlock(mpb, m);
    }
}
