/*
 * Turns shader keywords on in the materials of one renderer. ApplyFields takes the renderer and
 * the names from template data, and OnEnable then walks every material and keyword pair.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>Switches its keywords on in one renderer's shared materials when enabled; they stay on after.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class EnableKeyword : Behaviour, ITemplateFields
{
    public Renderer? Renderer;
    public List<string?>? Keywords = [];

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        // A field that reads as null leaves the present value in place.
        Renderer = f.ComponentField<Renderer>(nameof(Renderer)) ?? Renderer;
        Keywords = KeywordFields.Read(fields, nameof(Keywords)) ?? Keywords;
    }

    /// <summary>Does nothing; content calls it.</summary>
    public void Execute()
    {
    }

    protected override void OnEnable()
    {
        if (Renderer is not { IsDestroyed: false } renderer || Keywords is not { Count: > 0 })
        {
            return;
        }

        // These materials are shared, so other renderers using the same ones change too.
        foreach (Material? m in renderer.SharedMaterials)
        {
            // Empty slots and destroyed materials are passed over; the remaining slots still get
            // their keywords.
            if (m is not { IsDestroyed: false })
            {
                continue;
            }

            foreach (string? k in Keywords)
            {
                if (!string.IsNullOrEmpty(k))
                {
                    m.EnableKeyword(k);
                }
            }
        }
    }
}
