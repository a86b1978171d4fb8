/*
 * Feeds the dissolve shader through the engine's shader globals. ApplyFields loads the stored
 * settings, SetAnimatedFloat lets a clip overwrite some of them, and Update pushes the result out
 * each frame, with the numbers packed into two vectors beside a colour and a noise texture. The
 * keyword follows EraDissolveOn in Update and is cleared in OnDisable.
 */
using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>Publishes the era-change dissolve's shape and look as global values every frame while it is on.</summary>
/// <remarks>
/// Thread: main only. Switched off, only the keyword goes; the values stay as last written. Clips may key the
/// switch (on above 0.5) and the numbers, which is how a scene plays an era change.
/// </remarks>
public sealed class SetEraChangeGlobalUniform : Behaviour, ITemplateFields, IAnimatedFields
{
    public const string Keyword = "ERA_CHANGE_DISSOLVE";

    public bool EraDissolveOn;
    public Vector3 EraDissolveCenter;
    public float EraDissolveRadius;
    public float EraDissolveEdgeWidth;
    public Color EraDissolveEdgeColor = new(0f, 0f, 0f, 0f);
    public Texture2D? EraDissolveNoiseTex;
    public float EraDissolveNoiseTexTiling;
    public float EraDissolveNoiseRange;
    public float EraDissolveWidth;

    public readonly int EraDissolveParams1ID = ShaderIds.PropertyToID("_EraDissolveParams1");
    public readonly int EraDissolveParams2ID = ShaderIds.PropertyToID("_EraDissolveParams2");
    public readonly int EraDissolveColorID = ShaderIds.PropertyToID("_EraDissolveEdgeColor");
    public readonly int EraDissolveNoiseTexID = ShaderIds.PropertyToID("_EraDissolveNoiseTex");

    /// <summary>
    /// The current value goes in as the fallback of each read, so a field absent from the stored
    /// data keeps what it had.
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        EraDissolveOn = f.BoolField(nameof(EraDissolveOn), EraDissolveOn);
        EraDissolveCenter = f.Vector3Field(nameof(EraDissolveCenter), EraDissolveCenter);
        EraDissolveRadius = f.FloatField(nameof(EraDissolveRadius), EraDissolveRadius);
        EraDissolveEdgeWidth = f.FloatField(nameof(EraDissolveEdgeWidth), EraDissolveEdgeWidth);
        EraDissolveEdgeColor = f.ColorField(nameof(EraDissolveEdgeColor), EraDissolveEdgeColor);
        EraDissolveNoiseTex = f.AssetField(nameof(EraDissolveNoiseTex), EraDissolveNoiseTex);
        EraDissolveNoiseTexTiling = f.FloatField(nameof(EraDissolveNoiseTexTiling), EraDissolveNoiseTexTiling);
        EraDissolveNoiseRange = f.FloatField(nameof(EraDissolveNoiseRange), EraDissolveNoiseRange);
        EraDissolveWidth = f.FloatField(nameof(EraDissolveWidth), EraDissolveWidth);
    }

    /// <summary>
    /// Returns false for a name without a case, which includes the centre, the edge colour and the
    /// noise texture. A new number that clips should key needs its own case here.
    /// </summary>
    public bool SetAnimatedFloat(string field, float value)
    {
        switch (field)
        {
            // A clip delivers a float, so the switch is a threshold: 0.5 is still off, 0.51 is on.
            case nameof(EraDissolveOn): EraDissolveOn = value > 0.5f; break;
            case nameof(EraDissolveRadius): EraDissolveRadius = value; break;
            case nameof(EraDissolveEdgeWidth): EraDissolveEdgeWidth = value; break;
            case nameof(EraDissolveNoiseTexTiling): EraDissolveNoiseTexTiling = value; break;
            case nameof(EraDissolveNoiseRange): EraDissolveNoiseRange = value; break;
            case nameof(EraDissolveWidth): EraDissolveWidth = value; break;
            default: return false;
        }

        return true;
    }

    protected override void Update()
    {
        ShaderGlobals g = Engine.Rendering.Globals;
        if (!EraDissolveOn)
        {
            g.DisableKeyword(Keyword);
            return;
        }

        g.EnableKeyword(Keyword);
        // The centre fills xyz and the radius w: centre (1, 2, 3) with radius 5 goes out as (1, 2,
        // 3, 5).
        g.SetVector(EraDissolveParams1ID, new Vector4(EraDissolveCenter, EraDissolveRadius));
        g.SetVector(EraDissolveColorID, EraDissolveEdgeColor);
        g.SetTexture(EraDissolveNoiseTexID, EraDissolveNoiseTex);
        // Packed as x edge width, y noise tiling, z noise range, w dissolve width. The shader gets
        // bare components, so swapping arguments here would raise no error and only change the
        // picture.
        g.SetVector(EraDissolveParams2ID, new Vector4(EraDissolveEdgeWidth, EraDissolveNoiseTexTiling, EraDissolveNoiseRange, EraDissolveWidth));
    }

    /// <summary>
    /// Update does not run on a disabled component, so without this the keyword would stay on for
    /// the whole renderer.
    /// </summary>
    protected override void OnDisable() => Engine.Rendering.Globals.DisableKeyword(Keyword);
}
