using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>
/// Makes a scene's bundle available and holds one reference on it; it does not open the scene, which the
/// scene utilities do by name once the loader has succeeded. It finishes with a fresh placeholder.
/// </summary>
/// <remarks>Thread: main only. The asynchronous form also waits for a request of the scene, whose result it does not use.</remarks>
public sealed class SceneLoader : BundleAssetLoader
{
    public static SceneLoader? Loader(string? url, Type type, LoaderMode loaderMode) => AutoNew<SceneLoader>(url, type, loaderMode);

    private protected override object? LoadFrom(AssetBundle bundle) => new SceneBundleToken();

    private protected override AssetBundleRequest Request(AssetBundle bundle) => bundle.LoadAssetAsync(ResModule.GetResName(Url), AssetKind.Scene);

    private protected override object? ResultOf(AssetBundleRequest request) => new SceneBundleToken();
}
