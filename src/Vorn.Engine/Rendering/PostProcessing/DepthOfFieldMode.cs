namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>How <see cref="DepthOfField"/> blurs: not at all, by a near and far distance, or by a lens's focus.</summary>
public enum DepthOfFieldMode
{
    Off = 0,
    Gaussian = 1,
    Bokeh = 2,
}
