namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>
/// Blurs what lies out of focus, by the camera's depth. <see cref="DepthOfFieldMode.Gaussian"/> blurs from
/// <see cref="GaussianStart"/> to full at <see cref="GaussianEnd"/>; <see cref="DepthOfFieldMode.Bokeh"/>
/// blurs by the circle of confusion of a lens of <see cref="FocalLength"/> and <see cref="Aperture"/>
/// focused at <see cref="FocusDistance"/>. The blade settings are kept; the disc blur draws round.
/// </summary>
public sealed class DepthOfField : VolumeComponent
{
    public DepthOfField()
    {
        Mode = Parameter(new DepthOfFieldModeParameter(DepthOfFieldMode.Off));
        GaussianStart = Parameter(new FloatParameter(10f, 0f));
        GaussianEnd = Parameter(new FloatParameter(30f, 0f));
        GaussianMaxRadius = Parameter(new FloatParameter(1f, 0.5f, 1.5f));
        HighQualitySampling = Parameter(new BoolParameter(false));
        FocusDistance = Parameter(new FloatParameter(10f, 0.1f));
        FocalLength = Parameter(new FloatParameter(50f, 1f, 300f));
        Aperture = Parameter(new FloatParameter(5.6f, 1f, 32f));
        BladeCount = Parameter(new IntParameter(5, 3, 9));
        BladeCurvature = Parameter(new FloatParameter(1f, 0f, 1f));
        BladeRotation = Parameter(new FloatParameter(0f, -180f, 180f));
    }

    public DepthOfFieldModeParameter Mode { get; }

    /// <summary>Metres from the camera where the Gaussian blur starts.</summary>
    public FloatParameter GaussianStart { get; }

    /// <summary>Metres from the camera where the Gaussian blur is full.</summary>
    public FloatParameter GaussianEnd { get; }

    /// <summary>The full blur's radius, 0.5 to 1.5 (1 is eight pixels of a 720-line picture).</summary>
    public FloatParameter GaussianMaxRadius { get; }

    /// <summary>Twice the taps for the Gaussian blur.</summary>
    public BoolParameter HighQualitySampling { get; }

    /// <summary>Metres to the plane in focus.</summary>
    public FloatParameter FocusDistance { get; }

    /// <summary>Millimetres, on a 24 mm high picture.</summary>
    public FloatParameter FocalLength { get; }

    /// <summary>The f-number: higher keeps more in focus.</summary>
    public FloatParameter Aperture { get; }

    public IntParameter BladeCount { get; }

    public FloatParameter BladeCurvature { get; }

    /// <summary>Degrees.</summary>
    public FloatParameter BladeRotation { get; }

    public bool IsActive => Active && Mode.Value != DepthOfFieldMode.Off;
}
