namespace Vorn.Resources;

/// <summary>The downloader of every download of the framework: bundles, groups and the scripts' downloads.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class ResDownloader : AbstractDownloader
{
    /// <inheritdoc cref="AbstractDownloader.AutoNew{T}"/>
    public static ResDownloader? Loader(string? url, string? md5, string? path, string? filePath, string? abUrl, string? progressKey, string? serverUrl, int totalSize) =>
        AutoNew<ResDownloader>(url, md5, path, filePath, abUrl, progressKey, serverUrl, totalSize);

    /// <summary>A pooled downloader for the URL, whatever its target, without making one.</summary>
    public static ResDownloader? GetLoader(string? url) => GetLoader<ResDownloader>(url);

    /// <summary>The pooled downloader for exactly this download (URL, target, MD5), without making one.</summary>
    public static ResDownloader? GetLoader(string? url, string? filePath, string? md5) =>
        ResourceContext.Current.Downloads.GetLoader<ResDownloader>(url, filePath, md5);

    public static int GetDownloadingNum() => GetDownloadingNum<ResDownloader>();
}
