namespace Vorn.Resources;

public abstract partial class AbstractDownloader
{
    /// <summary>Seconds between two progress passes; values of 0 or less are ignored.</summary>
    public static float CheckProgressTime
    {
        get => ResourceContext.Current.Downloads.CheckProgressTime;
        set => ResourceContext.Current.Downloads.CheckProgressTime = value;
    }

    /// <summary>
    /// The pooled downloader of <typeparamref name="T"/> for this download, else a new one, initialised and
    /// pooled but not started. A pooled one is taken as it is. Null for an empty URL.
    /// </summary>
    public static T? AutoNew<T>(string? url, string? md5, string? path, string? filePath, string? abUrl, string? progressKey, string? serverUrl, int totalSize)
        where T : AbstractDownloader, new() =>
        ResourceContext.Current.Downloads.AutoNew<T>(url, md5, path, filePath, abUrl, progressKey, serverUrl, totalSize);

    /// <summary>A pooled downloader of <typeparamref name="T"/> for the URL, whatever its target, without making one.</summary>
    public static T? GetLoader<T>(string? url)
        where T : AbstractDownloader =>
        ResourceContext.Current.Downloads.GetLoader<T>(url);

    /// <summary>Downloaders of <typeparamref name="T"/> in the pool: created, running, or finishing.</summary>
    public static int GetDownloadingNum<T>()
        where T : AbstractDownloader =>
        ResourceContext.Current.Downloads.GetDownloadingNum<T>();

    /// <summary>Called each frame by the resource module: a progress pass when one is due.</summary>
    public static void CheckDownloadProgress() => ResourceContext.Current.Downloads.CheckDownloadProgress();

    /// <summary>One progress pass over every pooled downloader.</summary>
    public static void DoDownloadProgress() => ResourceContext.Current.Downloads.DoDownloadProgress();

    /// <summary>The soft restart's release of every downloader; those in flight are aborted without callbacks.</summary>
    public static void ReleaseAll() => ResourceContext.Current.Downloads.ReleaseAll();

    /// <summary>Switches background writes on or off for file downloads that start later.</summary>
    public static void SetUseThreadDownload(bool use) => ResourceContext.Current.Downloads.UseThreadDownload = use;
}
