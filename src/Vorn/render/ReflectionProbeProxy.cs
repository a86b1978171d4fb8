/*
 * Hands a cube map to a reflection probe once, in Start, so field values set later do not reach
 * the probe.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>Gives a reflection probe its baked cube at start.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class ReflectionProbeProxy : Behaviour, ITemplateFields
{
    public ReflectionProbe? probe;
    public Cubemap? cube;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        // Without a probe in the template, the current one stays.
        probe = f.ComponentField<ReflectionProbe>(nameof(probe)) ?? probe;
        cube = f.AssetField(nameof(cube), cube);
    }

    protected override void Start()
    {
        if (probe is { IsDestroyed: false } p)
        {
            // A null cube is assigned too, replacing the probe's earlier baked texture.
            p.BakedTexture = cube;
        }
    }
}
