using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.Audio;

/// <summary>
/// The audio manager's clips and templates through the resource loaders: the asset loader of (path, clip)
/// takes one reference per clip load and gives one back per release; a clip whose bundle is not local is
/// fetched through the download queue. The slot template's load stays referenced for the run (the loaders'
/// reset gives it back); a setting template's is given back once its instance is made.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class LoaderAudioAssets : IAudioAssets
{
    private const string LogTag = "AudioAssets";

    private readonly Dictionary<string, Held> _held = new(StringComparer.Ordinal);
    private readonly IResourceLog _log;
    private TemplateInstantiator? _instantiator;

    public LoaderAudioAssets(ResourceContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _log = context.Log;
    }

    /// <summary>References taken and not given back, over all paths.</summary>
    public int HeldReferences
    {
        get
        {
            int n = 0;
            foreach (Held held in _held.Values)
            {
                n += held.Count;
            }

            return n;
        }
    }

    public bool IsLocalAsset(string path) => ResManager.IsLocalAsset(path);

    public AudioClip? LoadClip(string path)
    {
        AssetLoader? loader = Load(path, typeof(AudioClip));
        if (loader?.ResultObject is not AudioClip clip)
        {
            loader?.Release();
            return null;
        }

        if (_held.TryGetValue(path, out Held? held) && ReferenceEquals(held.Loader, loader))
        {
            held.Count++;
        }
        else
        {
            // a reload after the old loader was disposed: only the new one's references are ours now
            _held[path] = new Held(loader) { Count = 1 };
        }

        return clip;
    }

    public void TryLoadAsset(string path, Action<bool>? done) =>
        ResManager.TryLoadAsset(path, done is null ? null : (ok, _, _) => done(ok));

    public void ReleaseClip(string path)
    {
        if (!_held.TryGetValue(path, out Held? held))
        {
            return;
        }

        if (!held.Loader.IsDisposed)
        {
            held.Loader.Release();
        }

        if (--held.Count == 0)
        {
            _held.Remove(path);
        }
    }

    public GameObject? CacheGameObject(GameObject parent, string path) => Instantiate(parent, path, keep: true);

    public GameObject? AddGameObject(GameObject parent, string path) => Instantiate(parent, path, keep: false);

    private GameObject? Instantiate(GameObject parent, string path, bool keep)
    {
        ArgumentNullException.ThrowIfNull(parent);
        AssetLoader? loader = Load(path, typeof(ObjectTemplate));
        if (loader?.ResultObject is not ObjectTemplate template)
        {
            loader?.Release();
            return null;
        }

        GameObject instance;
        try
        {
            _instantiator ??= new TemplateInstantiator(Vorn.Engine.Engine.RequireCurrent().ComponentTypes);
            instance = _instantiator.Instantiate(template, parent.Transform);
        }
        finally
        {
            if (!keep)
            {
                loader.Release();
            }
        }

        return instance;
    }

    private AssetLoader? Load(string path, Type type)
    {
        // a path whose bundle is not here makes no loader: a load would only fail, and a fetch is the caller's choice
        if (string.IsNullOrEmpty(path) || !ResManager.IsLocalAsset(path))
        {
            return null;
        }

        AssetLoader? loader = AssetLoader.Loader(path, type, LoaderMode.Sync);
        if (loader is null)
        {
            return null;
        }

        loader.Start();
        if (!loader.IsSuccess)
        {
            _log.Warning(LogTag, $"'{path}' could not be loaded as {type.Name}.");
        }

        return loader;
    }

    private sealed class Held(AssetLoader loader)
    {
        public AssetLoader Loader { get; } = loader;

        public int Count { get; set; }
    }
}
