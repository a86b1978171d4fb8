using Vorn.Audio;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Tests.Audio.Support;

/// <summary>Clips and templates by path, with the references the manager takes counted and its fetches held back.</summary>
internal sealed class FakeAudioAssets : IAudioAssets
{
    public Dictionary<string, AudioClip> Clips { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths whose bundle is not local: a play asks for a fetch.</summary>
    public HashSet<string> Remote { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Func<GameObject>> Templates { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> References { get; } = new(StringComparer.Ordinal);

    public List<(string Path, Action<bool>? Done)> Fetches { get; } = [];

    /// <summary>Releases of a path with no reference left: each would take a reference some other holder owns.</summary>
    public int Overreleases { get; private set; }

    public int HeldReferences => References.Values.Sum();

    public bool IsLocalAsset(string path) => !Remote.Contains(path) && Clips.ContainsKey(path);

    public AudioClip? LoadClip(string path)
    {
        if (!Clips.TryGetValue(path, out AudioClip? clip))
        {
            return null;
        }

        References[path] = References.GetValueOrDefault(path) + 1;
        return clip;
    }

    public void TryLoadAsset(string path, Action<bool>? done) => Fetches.Add((path, done));

    public void ReleaseClip(string path)
    {
        int count = References.GetValueOrDefault(path);
        if (count == 0)
        {
            Overreleases++;
            return;
        }

        References[path] = count - 1;
    }

    public GameObject? CacheGameObject(GameObject parent, string path) => AddGameObject(parent, path);

    public GameObject? AddGameObject(GameObject parent, string path)
    {
        if (!Templates.TryGetValue(path, out Func<GameObject>? make))
        {
            return null;
        }

        GameObject instance = make();
        instance.Transform.SetParent(parent.Transform, false);
        return instance;
    }

    /// <summary>Ends every fetch of the path: a success makes it local.</summary>
    public void CompleteFetches(string path, bool ok)
    {
        if (ok)
        {
            Remote.Remove(path);
        }

        var done = Fetches.Where(f => f.Path == path).ToList();
        Fetches.RemoveAll(f => f.Path == path);
        foreach (var (_, callback) in done)
        {
            callback?.Invoke(ok);
        }
    }
}
