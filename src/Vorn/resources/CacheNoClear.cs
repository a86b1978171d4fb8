namespace Vorn.Resources;

/// <summary>The holder component the framework attaches: one reference per loader, all given back when the object goes.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class CacheNoClear : ReleaseOnDestroy
{
    /// <summary>Holds the reference; one of a loader held already goes back at once.</summary>
    public override void Register(AbstractLoader? loader)
    {
        if (loader is null)
        {
            return;
        }

        if (Loaders.TryGetValue(loader.UID, out AbstractLoader? known))
        {
            UnCache(known);
        }
        else
        {
            Loaders[loader.UID] = loader;
        }

        Cache(loader);
    }

    /// <summary>Gives back every reference; the component stays and can hold references again.</summary>
    public override void Clear()
    {
        foreach (AbstractLoader loader in Loaders.Values)
        {
            UnCache(loader);
        }

        Loaders.Clear();
    }
}
