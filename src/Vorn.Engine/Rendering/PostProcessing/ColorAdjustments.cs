/*
 * Holds four blendable colour settings, registered through Parameter, whose defaults leave
 * IsActive false; PostProcessPass turns them into shader factors for its uber pass.
 */
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>Exposure in stops, contrast and saturation (-100 to 100) and a colour filter, applied by the uber pass.</summary>
public sealed class ColorAdjustments : VolumeComponent
{
    public ColorAdjustments()
    {
        PostExposure = Parameter(new FloatParameter(0f));
        // The pass sends 1 + value / 100, so -100 gives 0, 0 gives 1 and 100 gives 2.
        Contrast = Parameter(new FloatParameter(0f, -100f, 100f));
        Saturation = Parameter(new FloatParameter(0f, -100f, 100f));
        ColorFilter = Parameter(new ColorParameter(Color.White));
    }

    public FloatParameter PostExposure { get; }

    public FloatParameter Contrast { get; }

    public FloatParameter Saturation { get; }

    public ColorParameter ColorFilter { get; }

    public bool IsActive => Active && (PostExposure.Value != 0f || Contrast.Value != 0f || Saturation.Value != 0f || ColorFilter.Value != Color.White);
}
