using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>Reads and writes the vignette intensity of an object's post-processing volume.</summary>
/// <remarks>Thread: main only.</remarks>
public static class VolumeUtils
{
    /// <summary>Sets the vignette's intensity when the object has a volume whose profile has a vignette.</summary>
    public static void SetVignetteIntensity(GameObject? gameObject, float intensity)
    {
        if (Vignette(gameObject) is { } v)
        {
            v.Intensity.Value = Math.Clamp(intensity, v.Intensity.Min, v.Intensity.Max);
        }
    }

    /// <summary>The vignette's intensity, or 0 without a volume or vignette.</summary>
    public static float GetVignetteIntensity(GameObject? gameObject) => Vignette(gameObject)?.Intensity.Value ?? 0f;

    private static Vignette? Vignette(GameObject? gameObject) =>
        gameObject is { IsDestroyed: false } go && go.GetComponent<Volume>() is { } volume ? volume.Profile?.Vignette : null;
}
