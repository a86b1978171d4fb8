using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>
/// Shaders by name for every part of the framework: the engine's own first, then the shader bundles of the
/// configuration, whose maps let a bundle be opened without loading a shader until one is asked for.
/// </summary>
/// <remarks>
/// Thread: main only. A resolved shader is served with one map look-up. Every shader bundle opened here
/// keeps its loader's reference until the soft restart releases all loaders.
/// </remarks>
public static class ShaderCache
{
    /// <summary>The one shader resolved at every initialisation.</summary>
    public const string HairGaussianBlurFlow = "Character/Hair/Gaussian Blur Flow";

    // "shaders/{0}.bytes" and "assets/hotres/shaders/{0}/map" with the folder in the place holder
    private const string BundlePrefix = "shaders/";
    private const string MapPrefix = "assets/hotres/shaders/";

    private static ShaderCacheState S => ResourceContext.Current.Shaders;

    /// <summary>Empties the resolved shaders, opens the configured shader bundles and resolves <see cref="HairGaussianBlurFlow"/>.</summary>
    public static void Initialize()
    {
        S.Shaders.Clear();
        IReadOnlyList<string> folders = ResourceContext.Current.Config.ShaderDirs;
        for (int i = 0; i < folders.Count; i++)
        {
            LoadShaders(folders[i]);
        }

        LoadShader(HairGaussianBlurFlow);
    }

    /// <summary>Opens one shader bundle and registers its map, or every shader it holds when it has none.</summary>
    public static void LoadShaders(string? bundleName)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            return;
        }

        string folder = bundleName.ToLowerInvariant();
        if (OpenBundle(folder) is not { } bundle)
        {
            return;
        }

        string mapPath = MapPrefix + folder + "/map" + ObjectTemplate.FileExtension;
        if (bundle.LoadAsset(mapPath, AssetKind.GameObject) is ObjectTemplate template)
        {
            if (ShaderMap.Read(template) is not var (names, paths))
            {
                return;
            }

            ShaderCacheState s = S;
            int count = Math.Min(names.Length, paths.Length);
            for (int i = 0; i < count; i++)
            {
                s.ShaderName2Path[names[i]] = paths[i];
                s.ShaderName2BundleName[names[i]] = folder;
            }

            return;
        }

        string[] assets = bundle.GetAllAssetNames();
        for (int i = 0; i < assets.Length; i++)
        {
            AddShader(assets[i], bundle);
        }
    }

    /// <summary>The shader of that name, or none (silently).</summary>
    public static Shader? LoadShader(string? shaderName)
    {
        if (string.IsNullOrEmpty(shaderName))
        {
            return null;
        }

        ShaderCacheState s = S;
        if (s.Shaders.TryGetValue(shaderName, out Shader? cached) && !cached.IsDestroyed)
        {
            return cached;
        }

        if (ResourceContext.Current.FindEngineShader?.Invoke(shaderName) is { } engineShader)
        {
            s.Shaders[shaderName] = engineShader;
            return engineShader;
        }

        if (s.ShaderName2BundleName.TryGetValue(shaderName, out string? folder) && s.ShaderName2Path.TryGetValue(shaderName, out string? path)
            && OpenBundle(folder.ToLowerInvariant()) is { } bundle && AddShader(path, bundle) is { } shader)
        {
            // also under the asked name: a map entry whose shader names itself otherwise would open its bundle on every call
            s.Shaders[shaderName] = shader;
            return shader;
        }

        return null;
    }

    /// <summary>Loads one shader asset of a bundle and registers it under the shader's own name.</summary>
    public static Shader? AddShader(string assetName, AssetBundle? ab)
    {
        if (ab?.LoadAsset(assetName, AssetKind.Shader) is not Shader shader)
        {
            return null;
        }

        S.Shaders[shader.ShaderName] = shader;
        ResourceContext.Current.RegisterEngineShader?.Invoke(shader);
        return shader;
    }

    public static void Clear()
    {
        ShaderCacheState s = S;
        s.Shaders.Clear();
        s.ShaderName2Path.Clear();
        s.ShaderName2BundleName.Clear();
    }

    // the reference each open takes is kept: shader bundles stay until the soft restart
    private static AssetBundle? OpenBundle(string folder)
    {
        AssetBundleLoader? loader = AssetBundleLoader.Loader(BundlePrefix + folder + BundleFormat.Extension, LoaderMode.Sync);
        loader?.Start();
        return loader is { IsSuccess: true } ? loader.ResultObject as AssetBundle : null;
    }
}
