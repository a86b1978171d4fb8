using System.Collections;
using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>
/// Makes a scene's bundle available and holds one reference on it; it does not open the scene, which the
/// scene utilities do by name once the loader has succeeded.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class SceneLoader : AbstractLoader
{
    public static SceneLoader? Loader(string? url, Type type, LoaderMode loaderMode) => AutoNew<SceneLoader>(url, type, loaderMode);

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
        OnFinish(BundleOf(bundleLoader) is not null ? new SceneBundleToken() : null);
    }

    protected override void LoadAsync() => StartRoutine(LoadRoutine());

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

        // what the request yields is not used: it only lets the bundle's scene be read before it opens
        AssetBundleRequest request = bundle.LoadAssetAsync(ResModule.GetResName(Url), AssetKind.Scene);
        while (!request.IsDone)
        {
            yield return null;
        }

        OnFinish(new SceneBundleToken());
    }
}
