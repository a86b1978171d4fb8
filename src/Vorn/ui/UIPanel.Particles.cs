namespace Vorn.UI;

public partial class UIPanel
{
    /// <summary>The particle layers that re-sort after every panel refresh, in the order they came.</summary>
    public static IReadOnlyList<IUIParticleLayer> uiParticles => UIKit.Current.Particles;

    /// <summary>Adds a particle layer that attached to a panel; a layer already listed stays once.</summary>
    public static void AddUIParticle(IUIParticleLayer? layer)
    {
        List<IUIParticleLayer> layers = UIKit.Current.Particles;
        if (layer is not null && !layers.Contains(layer))
        {
            layers.Add(layer);
        }
    }

    public static void RemoveUIParticle(IUIParticleLayer? layer)
    {
        if (layer is not null)
        {
            UIKit.Current.Particles.Remove(layer);
        }
    }

    /// <summary>Asks every listed particle layer to sort itself against the panels' new draw calls, in list order.</summary>
    public static void UpdateUIParticles() => UpdateUIParticles(UIKit.Current);

    private static void UpdateUIParticles(UIKit kit)
    {
        List<IUIParticleLayer> layers = kit.Particles;
        for (int i = 0; i < layers.Count; i++)
        {
            layers[i].UpdateUISort(false);
        }
    }
}
