namespace Vorn.Resources;

public static partial class ResManager
{
    /// <summary>For every download in the process, at each poll and at its end.</summary>
    public delegate void DownloadAssetDelegate(DownloadStatus status, float progress, string path, string md5, float downloaded);

    /// <summary>When the platform warns of low memory.</summary>
    public delegate void LowMemoryDelegate();
}
