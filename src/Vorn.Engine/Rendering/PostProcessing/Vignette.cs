/*
 * Holds the vignette's blendable settings, which PostProcessPass packs into a parameter vector and
 * a colour for its uber pass.
 */
using System.Numerics;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>Darkening towards the picture's edges around <see cref="Center"/>.</summary>
public sealed class Vignette : VolumeComponent
{
    public Vignette()
    {
        // Mathematics.Color is spelled out because plain Color here means this class's own
        // property.
        Color = Parameter(new ColorParameter(Mathematics.Color.Black));
        CenterX = Parameter(new FloatParameter(0.5f));
        CenterY = Parameter(new FloatParameter(0.5f));
        Intensity = Parameter(new FloatParameter(0f, 0f, 1f));
        Smoothness = Parameter(new FloatParameter(0.2f, 0.01f, 1f));
    }

    public ColorParameter Color { get; }

    public FloatParameter CenterX { get; }

    public FloatParameter CenterY { get; }

    /// <summary>0 turns the vignette off, 1 darkens the corners fully.</summary>
    public FloatParameter Intensity { get; }

    public FloatParameter Smoothness { get; }

    public Vector2 Center => new(CenterX.Value, CenterY.Value);

    /// <summary>
    /// When this is false the pass sends intensity 0, yet still sends smoothness, centre and
    /// colour.
    /// </summary>
    public bool IsActive => Active && Intensity.Value > 0f;
}
