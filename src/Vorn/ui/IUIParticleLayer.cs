namespace Vorn.UI;

/// <summary>A particle layer drawn among a panel's widgets: it sorts itself against the panels' draw calls.</summary>
/// <remarks>Thread: main only, after the once-a-frame panel refresh.</remarks>
public interface IUIParticleLayer
{
    /// <summary>Takes its place among the panels' render queues again.</summary>
    void UpdateUISort(bool force);
}
