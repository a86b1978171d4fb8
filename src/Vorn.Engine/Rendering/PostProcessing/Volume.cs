using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>A scene component that brings a post-processing profile to the cameras; it holds the profile only.</summary>
/// <remarks>Main thread.</remarks>
public sealed class Volume : Behaviour
{
    /// <summary>How much of the profile applies, 0 to 1.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>The volume's own profile.</summary>
    public VolumeProfile Profile { get; set; } = new();
}
