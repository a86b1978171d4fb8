using Vorn.Audio;

namespace Vorn.Resources;

public sealed partial class ResModule
{
    /// <summary>
    /// The soft restart's tear-down: stops every routine on the module and forgets its per-run state, clears
    /// the shader cache, releases the HTML engine's device, resets the audio manager (destroyed when there is one), forgets the widgets' loader
    /// bindings, empties the download queue, releases the downloaders (those in flight are aborted without
    /// calling back: their callbacks belong to the script state being replaced),
    /// disposes every loader, forgets the pictures from files, then aborts every HTTP request without calling
    /// its callbacks.
    /// </summary>
    public static void Reset()
    {
        var context = ResourceContext.Current;
        if (context.Module is { } module)
        {
            module.StopAllCoroutines();
            module.Clear();
        }

        ShaderCache.Clear();
        Vorn.UI.Html.HtmlEngine.Current.ReleaseDevice();
        AudioManager.Reset();

        // the widget entries are forgotten, not given back: every loader is disposed just below
        ReleaseOnDestroy.ClearAll();
        context.Queue.ReleaseAll();
        context.Downloads.ReleaseAll();
        context.Loaders.ReleaseAll();
        context.WidgetKit?.ForgetFileImages();
        context.Http.AbortAll();
    }

    /// <summary>The start-up: loader limits from the device memory, loader ids from 1 again.</summary>
    public static void Run()
    {
        ResourceContext context = ResourceContext.Current;
        context.Loaders.InitDisposeThreshold();
        context.Runs++;
    }

    /// <summary>
    /// Forgets the bundle-name cache, the groups and the download observer; gives back no loader reference
    /// (the loader tear-down that follows disposes every loader). The low-memory callback stays.
    /// </summary>
    public void Clear()
    {
        Context.BundleNames.Clear();
        _preloadLoaders.Clear();
        _preloadRefs.Clear();
        _downloadRefs.Clear();
        _downloadCallbacks.Clear();
        _downloadProgressCallbacks.Clear();
        _downloadAssetCallback = null;
    }
}
