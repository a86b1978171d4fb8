namespace Vorn.Core.Host;

/// <summary>Screen size in pixels and density.</summary>
/// <remarks>Thread: main only.</remarks>
public interface IScreenMetrics
{
    int Width { get; }

    int Height { get; }

    float Dpi { get; }
}
