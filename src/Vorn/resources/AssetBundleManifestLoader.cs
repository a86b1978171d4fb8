/*
 * Resolves the loader's url to a bundle file, opens that bundle and takes the manifest asset out
 * of it, either in one go or through a routine that waits for the engine. Both ways get their file
 * from ManifestPath and end in one OnFinish call, which receives null when a step yields nothing.
 * The opened bundle is kept in a field until DoDispose unloads it.
 */
using System.Collections;
using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>Loads the platform's bundle manifest from the bundle named after the platform.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class AssetBundleManifestLoader : AbstractLoader
{
    private AssetBundle? _manifestBundle;

    /// <summary>The loaded manifest, or none.</summary>
    public AssetBundleManifest? Res => ResultObject as AssetBundleManifest;

    public static AssetBundleManifestLoader? Loader(string? url, LoaderMode loaderMode) =>
        AutoNew<AssetBundleManifestLoader>(url, typeof(AssetBundleManifest), loaderMode);

    protected override void Load()
    {
        string? path = ManifestPath();
        if (path is null)
        {
            OnFinish(null);
            return;
        }

        _manifestBundle = Context.Bundles.LoadFromFile(path);
        OnFinish(_manifestBundle?.LoadAsset(BundleFormat.ManifestAssetName, AssetKind.AssetBundleManifest));
    }

    protected override void LoadAsync() => StartRoutine(LoadRoutine());

    protected override void DoDispose()
    {
        // Skipped when no bundle was opened; clearing the field afterwards keeps a repeated
        // disposal from unloading the same bundle twice.
        _manifestBundle?.Unload(true);
        _manifestBundle = null;
    }

    private IEnumerator LoadRoutine()
    {
        string? path = ManifestPath();
        if (path is null)
        {
            OnFinish(null);
            yield break;
        }

        AssetBundleCreateRequest open = Context.Bundles.LoadFromFileAsync(path);
        while (!open.IsDone)
        {
            yield return null;
        }

        // Stored before the asset request starts, so a disposal while that request is pending
        // still finds the bundle to unload.
        _manifestBundle = open.AssetBundle;
        if (_manifestBundle is null)
        {
            OnFinish(null);
            yield break;
        }

        AssetBundleRequest request = _manifestBundle.LoadAssetAsync(BundleFormat.ManifestAssetName, AssetKind.AssetBundleManifest);
        while (!request.IsDone)
        {
            yield return null;
        }

        OnFinish(request.Asset as AssetBundleManifest);
    }

    /// <summary>
    /// Null means the url has no resource info; that is logged here, so callers only have to finish
    /// with null.
    /// </summary>
    private string? ManifestPath()
    {
        ResInfo? info = ResModule.GetResInfo(Url, false, false);
        if (info is null)
        {
            Context.Log.Error("AssetBundleManifestLoader", "res info is null.");
            return null;
        }

        return AssetBundleLoader.FileOf(info);
    }
}
