using System.Collections;
using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>
/// Base of the loaders that take something out of one bundle (an asset, all assets of a type, a scene's
/// bundle): they reach the bundle through its shared bundle loader and hold one reference on it for as long
/// as they live.
/// </summary>
/// <remarks>
/// Thread: main only. A synchronous load always uses a synchronous bundle loader and an asynchronous one an
/// asynchronous bundle loader; the routine runs on the resource module's object.
/// </remarks>
public abstract class BundleAssetLoader : AbstractLoader
{
    /// <summary>None in this build: assets always come from bundles.</summary>
    public object? LoadInEditor(bool isAysnc) => null;

    protected internal override void Init(string url, Type type, LoaderMode loaderMode)
    {
        base.Init(url, type, loaderMode);
        Dependency = new Dependency(typeof(AssetBundleLoader), ResModule.GetABUrl(url, false), typeof(AssetBundle), false);
    }

    protected override void Load()
    {
        AssetBundleLoader? bundleLoader = StartBundle(LoaderMode.Sync);
        OnFinish(BundleOf(bundleLoader) is { } bundle ? LoadFrom(bundle) : null);
    }

    protected override void LoadAsync() => StartRoutine(LoadRoutine());

    /// <summary>The result taken from the open bundle now.</summary>
    private protected abstract object? LoadFrom(AssetBundle bundle);

    /// <summary>The engine's request that the routine waits for once the bundle is open.</summary>
    private protected abstract AssetBundleRequest Request(AssetBundle bundle);

    /// <summary>The result of a finished request.</summary>
    private protected abstract object? ResultOf(AssetBundleRequest request);

    /// <summary>Gets and starts the bundle loader; one that finished at once has written the record.</summary>
    private protected AssetBundleLoader? StartBundle(LoaderMode mode)
    {
        AssetBundleLoader? bundleLoader = AssetBundleLoader.Loader(Dependency?.Url, mode);
        if (bundleLoader is null)
        {
            return null;
        }

        bundleLoader.UseDownloadGroup = UseDownloadGroup;
        bundleLoader.Start();
        if (bundleLoader.IsCompleted)
        {
            Dependency!.IsSuccess = bundleLoader.IsSuccess;
        }

        return bundleLoader;
    }

    private IEnumerator LoadRoutine()
    {
        AssetBundleLoader? bundleLoader = StartBundle(LoaderMode.Async);
        while (bundleLoader is { IsCompleted: false })
        {
            yield return null;
        }

        Dependency!.IsSuccess = bundleLoader?.IsSuccess ?? false;
        if (BundleOf(bundleLoader) is not { } bundle)
        {
            OnFinish(null);
            yield break;
        }

        AssetBundleRequest request = Request(bundle);
        while (!request.IsDone)
        {
            yield return null;
        }

        OnFinish(ResultOf(request));
    }
}
