using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Audio;

/// <summary>
/// Where the audio manager takes its clips and object templates from, by resource path: the resource
/// services' asset loads (<c>ResManager.IsLocalAsset</c>, <c>LoadAsset</c>, <c>TryLoadAsset</c>, the asset
/// loader's <c>Release</c>) and the resource cache's template instances (<c>ResCache.AddGameObject</c>,
/// <c>CacheGameObject</c>). A clip that <see cref="LoadClip"/> returns holds one reference for the caller,
/// given back once with <see cref="ReleaseClip"/>.
/// </summary>
/// <remarks>Thread: main only. <see cref="Vorn.Resources.ResourceContext.AudioAssets"/> holds the run's one.</remarks>
public interface IAudioAssets
{
    /// <summary>Whether the path's bundle is in the data folder or the package and needs no download.</summary>
    bool IsLocalAsset(string path);

    /// <summary>The clip at the path, loaded synchronously, with one reference taken; none when it is not there.</summary>
    AudioClip? LoadClip(string path);

    /// <summary>Makes the path's bundle available (fetching it when needed) and calls back on the main thread.</summary>
    void TryLoadAsset(string path, Action<bool>? done);

    /// <summary>Gives back one reference of the clip at the path.</summary>
    void ReleaseClip(string path);

    /// <summary>An instance of the template at the path under the parent, its load kept for the parent's life; none when missing.</summary>
    GameObject? CacheGameObject(GameObject parent, string path);

    /// <summary>An instance of the template at the path under the parent; none when missing.</summary>
    GameObject? AddGameObject(GameObject parent, string path);
}
