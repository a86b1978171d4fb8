using Vorn.Engine;

namespace Vorn.Resources;

public static partial class ResManager
{
    /// <summary>When an asset load ends: the asset, and the cached loader whose reference the caller now owns.</summary>
    public delegate void LoadDelegate(bool success, EngineObject? obj, AbstractLoader? loader);

    /// <summary>When a load of several assets ends.</summary>
    public delegate void LoadAllDelegate(bool success, EngineObject[]? objs, AbstractLoader? loader);

    /// <summary>When a scene's bundle load ends.</summary>
    public delegate void LoadSceneDelegate(bool success, AbstractLoader? loader);

    /// <summary>When a download or a download group ends.</summary>
    public delegate void DownloadDelegate(DownloadStatus status);

    /// <summary>When a download into memory ends.</summary>
    public delegate void DownloadBytesDelegate(DownloadStatus status, byte[]? obj);

    /// <summary>When a download of a text ends.</summary>
    public delegate void DownloadStringDelegate(DownloadStatus status, string obj);

    /// <summary>At each progress poll of one download.</summary>
    public delegate void DownloadProgressDelegate(DownloadStatus status, float progress, float downloaded);

    /// <summary>At each check of a download group.</summary>
    public delegate void DownloadGroupProgressDelegate(float downloadBytes, float totalBytes);

    /// <summary>For every download in the process, at each poll and at its end.</summary>
    public delegate void DownloadAssetDelegate(DownloadStatus status, float progress, string path, string md5, float downloaded);

    /// <summary>When the platform warns of low memory.</summary>
    public delegate void LowMemoryDelegate();
}
