using System.Collections;
using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>Loads every asset of a requested type that a bundle holds, as an array of that type.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class AssetsLoader : AbstractLoader
{
    public static AssetsLoader? Loader(string? url, Type type, LoaderMode loaderMode) => AutoNew<AssetsLoader>(url, type, loaderMode);

    /// <summary>None in this build.</summary>
    public object? LoadInEditor(bool isAysnc) => null;

    protected internal override void Init(string url, Type type, LoaderMode loaderMode)
    {
        base.Init(url, type, loaderMode);
        Dependency = AssetLoader.BundleRecord(url);
    }

    protected override void Load()
    {
        AssetBundleLoader? bundleLoader = AssetLoader.StartBundle(this, LoaderMode.Sync);
        OnFinish(BundleOf(bundleLoader) is { } bundle ? ToArray(bundle.LoadAllAssets(AssetTypes.KindOf(Type))) : null);
    }

    protected override void LoadAsync() => StartRoutine(LoadRoutine());

    protected override void DoDispose()
    {
        if (!IsTrulySuccess || ResultObject is not Array assets || !AssetTypes.IsUnloadable(AssetTypes.KindOf(Type)))
        {
            return;
        }

        for (int i = assets.Length - 1; i >= 0; i--)
        {
            Context.Bundles.UnloadAsset(assets.GetValue(i) as Asset);
        }
    }

    private IEnumerator LoadRoutine()
    {
        AssetBundleLoader? bundleLoader = AssetLoader.StartBundle(this, LoaderMode.Async);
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

        AssetBundleRequest request = bundle.LoadAllAssetsAsync(AssetTypes.KindOf(Type));
        while (!request.IsDone)
        {
            yield return null;
        }

        OnFinish(ToArray(request.AllAssets));
    }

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
