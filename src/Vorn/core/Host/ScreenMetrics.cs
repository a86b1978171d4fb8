/*
 * Holds screen size and density as plain settable values with ready defaults.
 */
namespace Vorn.Core.Host;

/// <summary>A settable <see cref="IScreenMetrics"/>.</summary>
public sealed class ScreenMetrics : IScreenMetrics
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public float Dpi { get; set; } = 96f;
}
