namespace Vorn.Resources;

/// <summary>
/// One request made through <see cref="DownloadQueue.Fetch"/>: where it stands, and its end. It ends exactly
/// once, on the main thread, whether it ran, joined another download, waited and was dropped, or was
/// refused; only a soft restart ends it without a word.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class DownloadHandle
{
    private DownloadQueueState? _queue;
    private DownloadQueue.DownloadInfo? _record;
    private ResDownloader? _downloader;

    internal DownloadHandle(string path, string md5, string url)
    {
        Path = path;
        MD5 = md5;
        Url = url;
    }

    /// <summary>The resource path the request names (for a bundle, its name).</summary>
    public string Path { get; }

    public string MD5 { get; }

    public string Url { get; }

    /// <summary><see cref="DownloadStatus.Progress"/> until the end, then the outcome.</summary>
    public DownloadStatus Status { get; private set; } = DownloadStatus.Progress;

    public bool IsDone => Status != DownloadStatus.Progress;

    /// <summary>The last progress reported, from 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>Bytes received at the last report.</summary>
    public float Downloaded { get; private set; }

    /// <summary>
    /// Gives the request up: a waiting one leaves the queue, a running download is aborted (every request that
    /// joined it ends too). Either way it ends as failed in a later frame, its temporary file removed.
    /// </summary>
    public void Cancel()
    {
        if (IsDone)
        {
            return;
        }

        if (_record is { Loader: null } record)
        {
            _queue?.Drop(record);
            return;
        }

        (_record?.Loader ?? _downloader)?.Abort();
    }

    internal void Track(DownloadQueueState queue, DownloadQueue.DownloadInfo? record, ResDownloader? downloader)
    {
        _queue = queue;
        _record = record;
        _downloader = downloader;
    }

    internal void OnFinished(DownloadStatus status, byte[]? result)
    {
        Status = status;
        if (status == DownloadStatus.Success)
        {
            Progress = 1f;
        }
    }

    internal void OnProgress(DownloadStatus status, float progress, float downloaded)
    {
        Progress = progress;
        Downloaded = downloaded;
    }
}
