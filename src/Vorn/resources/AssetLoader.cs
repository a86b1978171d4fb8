using System.Collections;
using Vorn.Core;
using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>Loads one named asset of a requested type out of its bundle, holding one reference on the bundle.</summary>
/// <remarks>Thread: main only. Its <see cref="AbstractLoader.Url"/> is a resource path ("Textures/Common/dino").</remarks>
public sealed class AssetLoader : AbstractLoader
{
    public static AssetLoader? Loader(string? url, Type type, LoaderMode loaderMode) => AutoNew<AssetLoader>(url, type, loaderMode);

    /// <summary>Does nothing in this build.</summary>
    public static void ShowWebResource(string path)
    {
    }

    /// <summary>None in this build: assets always come from bundles.</summary>
    public object? LoadInEditor(bool isAysnc) => null;

    protected internal override void Init(string url, Type type, LoaderMode loaderMode)
    {
        base.Init(url, type, loaderMode);
        Dependency = BundleRecord(url);
    }

    protected override void Load()
    {
        Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 1, Url);
        AssetBundleLoader? bundleLoader = StartBundle(this, LoaderMode.Sync);
        Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 2, Url);
        Asset? result = null;
        Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 3, Url);
        if (BundleOf(bundleLoader) is { } bundle)
        {
            try
            {
                Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 4, Url);
                string name = ResModule.GetResName(Url);
                Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 41, Url + "    " + name);
                result = bundle.LoadAsset(name, AssetTypes.KindOf(Type));
                Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 42, Url);
            }
            catch (Exception e)
            {
                Context.Log.Error("AssetLoader", e.Message);
                result = null;
            }
        }

        Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 5, Url);
        OnFinish(Fits(result));
        Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 6, Url);
    }

    protected override void LoadAsync() => StartRoutine(LoadRoutine());

    protected override void DoDispose()
    {
        if (IsTrulySuccess && ResultObject is Asset asset && AssetTypes.IsUnloadable(asset.Kind))
        {
            Context.Bundles.UnloadAsset(asset);
        }
    }

    /// <summary>The record of the bundle an asset path lives in.</summary>
    internal static Dependency BundleRecord(string url) =>
        new(typeof(AssetBundleLoader), ResModule.GetABUrl(url, false), typeof(AssetBundle), false);

    /// <summary>Gets and starts the bundle loader of <paramref name="loader"/>'s record; a finished one has written the record.</summary>
    internal static AssetBundleLoader? StartBundle(AbstractLoader loader, LoaderMode mode)
    {
        AssetBundleLoader? bundleLoader = AssetBundleLoader.Loader(loader.Dependency?.Url, mode);
        if (bundleLoader is null)
        {
            return null;
        }

        bundleLoader.UseDownloadGroup = loader.UseDownloadGroup;
        bundleLoader.Start();
        if (bundleLoader.IsCompleted)
        {
            loader.Dependency!.IsSuccess = bundleLoader.IsSuccess;
        }

        return bundleLoader;
    }

    private IEnumerator LoadRoutine()
    {
        AssetBundleLoader? bundleLoader = StartBundle(this, LoaderMode.Async);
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

        AssetBundleRequest request = bundle.LoadAssetAsync(ResModule.GetResName(Url), AssetTypes.KindOf(Type));
        while (!request.IsDone)
        {
            yield return null;
        }

        OnFinish(Fits(request.Asset));
    }

    // a kind that derives from the asked one is found by the bundle; anything else does not count
    private Asset? Fits(Asset? asset) => asset is not null && Type.IsInstanceOfType(asset) ? asset : null;
}
