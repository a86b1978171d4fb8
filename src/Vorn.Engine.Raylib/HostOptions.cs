using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Raylib;

/// <summary>How a host runs: window size, how many frames, and whether to capture the last one.</summary>
/// <param name="Width">Window (or headless screen) width in pixels.</param>
/// <param name="Height">Window (or headless screen) height in pixels.</param>
/// <param name="Title">Window title.</param>
/// <param name="FrameLimit">Stop after this many frames, or null to run until quit.</param>
/// <param name="ScreenshotPath">When set, the last frame before <see cref="FrameLimit"/> is written here as PNG.</param>
public sealed record HostOptions(
    int Width = 1280,
    int Height = 720,
    string Title = "Vorn",
    int? FrameLimit = null,
    string? ScreenshotPath = null)
{
    public Color ClearColor { get; init; } = new(0.08f, 0.16f, 0.24f, 1f);

    /// <summary>A picture drawn over the clear colour by <see cref="FrameHost.ShowLaunchScreen"/>, or none.</summary>
    public string? LaunchImagePath { get; init; }

    /// <summary>Frame rate to pace to while the application sets none.</summary>
    public int TargetFramesPerSecond { get; init; } = 60;
}
