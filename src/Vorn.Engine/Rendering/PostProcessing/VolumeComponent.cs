namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>One effect's settings in a <see cref="VolumeProfile"/>: bloom, colour adjustments or vignette.</summary>
/// <remarks>Main thread.</remarks>
public abstract class VolumeComponent
{
    /// <summary>Whether the profile's volume takes part with this effect.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Moves each set parameter of <paramref name="stack"/> towards this one's by <paramref name="weight"/>.</summary>
    internal abstract void BlendInto(VolumeComponent stack, float weight);

    /// <summary>Puts every value back to the effect's default (the stack does before each blend).</summary>
    internal abstract void ResetToDefaults();
}
