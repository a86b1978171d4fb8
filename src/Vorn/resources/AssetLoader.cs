using Vorn.Core;
using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>Loads one named asset of a requested type out of its bundle, holding one reference on the bundle.</summary>
/// <remarks>Thread: main only. Its <see cref="AbstractLoader.Url"/> is a resource path ("Textures/Common/dino").</remarks>
public sealed class AssetLoader : BundleAssetLoader
{
    public static AssetLoader? Loader(string? url, Type type, LoaderMode loaderMode) => AutoNew<AssetLoader>(url, type, loaderMode);

    /// <summary>Does nothing in this build.</summary>
    public static void ShowWebResource(string path)
    {
    }

    // numbered breadcrumbs, so that a freeze inside the engine's load names the asset
    protected override void Load()
    {
        Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 1, Url);
        AssetBundleLoader? bundleLoader = StartBundle(LoaderMode.Sync);
        Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 2, Url);
        object? result = null;
        Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 3, Url);
        if (BundleOf(bundleLoader) is { } bundle)
        {
            try
            {
                Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 4, Url);
                string name = ResModule.GetResName(Url);
                Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 41, Url + "    " + name);
                result = LoadFrom(bundle);
                Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 42, Url);
            }
            catch (Exception e)
            {
                Context.Log.Error("AssetLoader", e.ToString());
                result = null;
            }
        }

        Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 5, Url);
        OnFinish(result);
        Crumb(ThreadDetectRecordFuncType.AssetLoaderLoad, 6, Url);
    }

    protected override void DoDispose()
    {
        if (IsTrulySuccess && ResultObject is Asset asset && AssetTypes.IsUnloadable(asset.Kind))
        {
            Context.Bundles.UnloadAsset(asset);
        }
    }

    private protected override object? LoadFrom(AssetBundle bundle) => Fits(bundle.LoadAsset(ResModule.GetResName(Url), AssetTypes.KindOf(Type)));

    private protected override AssetBundleRequest Request(AssetBundle bundle) => bundle.LoadAssetAsync(ResModule.GetResName(Url), AssetTypes.KindOf(Type));

    private protected override object? ResultOf(AssetBundleRequest request) => Fits(request.Asset);

    // a kind that derives from the asked one is found by the bundle; anything else does not count
    private Asset? Fits(Asset? asset) => asset is not null && Type.IsInstanceOfType(asset) ? asset : null;
}
