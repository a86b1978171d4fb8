using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Package;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.Audio;

/// <summary>
/// The audio manager's clips and templates read straight from the bundles in the data folder (first) and the
/// package, by the resource paths' bundle naming, with no loader cache in between: each bundle is opened once
/// and unloaded when the last clip taken from it is given back. Nothing is downloaded: a bundle that is in
/// neither place is not local, and its fetch reports failure on the next frame. Clips added in code
/// (<see cref="Add"/>) are served first, for tests and tools.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class DirectAudioAssets : IAudioAssets
{
    private const string LogTag = "AudioAssets";

    private readonly ResourceContext _context;
    private readonly Dictionary<string, AudioClip> _added = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Held> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OpenBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    private AssetBundleRegistry? _registry;
    private TemplateInstantiator? _instantiator;

    public DirectAudioAssets(ResourceContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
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

    /// <summary>Serves a clip under a path without any bundle.</summary>
    public void Add(string path, AudioClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(clip);
        _added[path] = clip;
    }

    /// <summary>References taken and not given back for one path.</summary>
    public int ReferencesOf(string path) => _held.TryGetValue(path, out Held? held) ? held.Count : 0;

    public bool IsLocalAsset(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        return _added.ContainsKey(path) || Locate(path) is not null;
    }

    public AudioClip? LoadClip(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (_held.TryGetValue(path, out Held? held) && !held.Clip.IsDestroyed)
        {
            held.Count++;
            return held.Clip;
        }

        AudioClip? clip;
        string? bundleName = null;
        if (_added.TryGetValue(path, out AudioClip? added))
        {
            clip = added.IsDestroyed ? null : added;
        }
        else
        {
            clip = LoadFromBundle<AudioClip>(path, out bundleName);
        }

        if (clip is null)
        {
            return null;
        }

        _held[path] = new Held(clip, bundleName) { Count = 1 };
        return clip;
    }

    public void TryLoadAsset(string path, Action<bool>? done)
    {
        if (done is null)
        {
            return;
        }

        bool local = IsLocalAsset(path);
        Vorn.Engine.Engine.RequireCurrent().MainThread.Post(() => done(local));
    }

    public void ReleaseClip(string path)
    {
        if (!_held.TryGetValue(path, out Held? held))
        {
            return;
        }

        if (--held.Count > 0)
        {
            return;
        }

        _held.Remove(path);
        if (held.Bundle is { } name && _bundles.TryGetValue(name, out OpenBundle? bundle) && --bundle.Users == 0)
        {
            _bundles.Remove(name);
            bundle.Bundle.Unload(true);
        }
    }

    public GameObject? CacheGameObject(GameObject parent, string path) => AddGameObject(parent, path);

    public GameObject? AddGameObject(GameObject parent, string path)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (!_templates.TryGetValue(path, out ObjectTemplate? template) || template.IsDestroyed)
        {
            template = LoadFromBundle<ObjectTemplate>(path, out _);
            if (template is null)
            {
                return null;
            }

            // templates are small and asked for once per run: their bundle stays open for the run
            _templates[path] = template;
        }

        _instantiator ??= new TemplateInstantiator(AudioTemplateTypes());
        GameObject instance = _instantiator.Instantiate(template, parent.Transform);
        return instance;
    }

    private static ComponentTypeRegistry AudioTemplateTypes()
    {
        var types = new ComponentTypeRegistry();
        AudioComponentTypes.Register(types);
        return types;
    }

    private T? LoadFromBundle<T>(string path, out string? bundleName)
        where T : Asset
    {
        bundleName = null;
        if (Locate(path) is not { } info)
        {
            return null;
        }

        string name = ResModule.GetBundleName(path);
        if (!_bundles.TryGetValue(name, out OpenBundle? open))
        {
            _registry ??= new AssetBundleRegistry(new PackageReader(), text => _context.Log.Warning(LogTag, text));
            if (_registry.LoadFromFile(info.Url) is not { } bundle)
            {
                _context.Log.Error(LogTag, $"The bundle '{name}' of '{path}' could not be opened.");
                return null;
            }

            open = new OpenBundle(bundle);
            _bundles.Add(name, open);
        }

        if (open.Bundle.LoadAsset<T>(ResModule.GetResName(path)) is not { } asset)
        {
            _context.Log.Error(LogTag, $"The bundle '{name}' holds no {typeof(T).Name} '{path}'.");
            DropIfUnused(name, open);
            return null;
        }

        if (typeof(T) == typeof(AudioClip))
        {
            open.Users++;
        }

        bundleName = name;
        return asset;
    }

    private void DropIfUnused(string name, OpenBundle open)
    {
        if (open.Users == 0 && !TemplatesUse(name))
        {
            _bundles.Remove(name);
            open.Bundle.Unload(true);
        }
    }

    private bool TemplatesUse(string bundleName)
    {
        foreach (string path in _templates.Keys)
        {
            if (ResModule.GetBundleName(path) == bundleName)
            {
                return true;
            }
        }

        return false;
    }

    // the data folder first, then the package; a name that would leave the bundle folders is refused there
    private static ResInfo? Locate(string path) => ResModule.GetResInfo(ResModule.GetBundleName(path), false, false);

    private sealed class Held(AudioClip clip, string? bundle)
    {
        public AudioClip Clip { get; } = clip;

        public string? Bundle { get; } = bundle;

        public int Count { get; set; }
    }

    private sealed class OpenBundle(AssetBundle bundle)
    {
        public AssetBundle Bundle { get; } = bundle;

        public int Users { get; set; }
    }
}
