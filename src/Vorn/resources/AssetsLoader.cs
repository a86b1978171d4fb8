/*
 * Collects the assets of the requested type from a bundle that the base class opens. A synchronous
 * load goes through LoadFrom, an asynchronous one through Request and then ResultOf, and both end
 * in ToArray. DoDispose later walks that array to unload its assets.
 */
using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>Loads every asset of a requested type that a bundle holds, as an array of that type.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class AssetsLoader : BundleAssetLoader
{
    public static AssetsLoader? Loader(string? url, Type type, LoaderMode loaderMode) => AutoNew<AssetsLoader>(url, type, loaderMode);

    protected override void DoDispose()
    {
        // The kind is judged once, from the requested type, not per asset.
        if (!IsTrulySuccess || ResultObject is not Array assets || !AssetTypes.IsUnloadable(AssetTypes.KindOf(Type)))
        {
            return;
        }

        for (int i = assets.Length - 1; i >= 0; i--)
        {
            Context.Bundles.UnloadAsset(assets.GetValue(i) as Asset);
        }
    }

    private protected override object? LoadFrom(AssetBundle bundle) => ToArray(bundle.LoadAllAssets(AssetTypes.KindOf(Type)));

    private protected override AssetBundleRequest Request(AssetBundle bundle) => bundle.LoadAllAssetsAsync(AssetTypes.KindOf(Type));

    private protected override object? ResultOf(AssetBundleRequest request) => ToArray(request.AllAssets);

    /// <summary>
    /// Counts first because the array's length is fixed: of three assets with two fitting, the
    /// result has slots 0 and 1, in bundle order. No match gives an empty array, not null.
    /// </summary>
    private Array ToArray(Asset[] assets)
    {
        int count = 0;
        for (int i = 0; i < assets.Length; i++)
        {
            count += Type.IsInstanceOfType(assets[i]) ? 1 : 0;
        }

        Array result = Array.CreateInstance(Type, count);
        int at = 0;
        for (int i = 0; i < assets.Length; i++)
        {
            if (Type.IsInstanceOfType(assets[i]))
            {
                result.SetValue(assets[i], at++);
            }
        }

        return result;
    }
}
