namespace Vorn.Resources;

/// <summary>
/// The front of every download of the framework. Disabled (the state after start-up), every request starts
/// at once; enabled with a limit, at most that many downloaders exist and further requests wait in priority
/// order until a running one finishes or a pause is lifted. A request for a download that runs joins it; one
/// for a download that waits updates the waiting record and files it again.
/// </summary>
/// <remarks>
/// Thread: main only. A request is always made in one sequence: <see cref="Add"/>, any callbacks, then
/// <see cref="Start"/>. Every request that is refused (an empty URL) or dropped while waiting
/// (<see cref="Clear"/>) is told so with <see cref="DownloadStatus.Failed"/> in a later frame; only the soft
/// restart (<see cref="ReleaseAll"/>) drops waiting requests silently, as their callers go with it.
/// </remarks>
public static class DownloadQueue
{
    private static DownloadQueueState Q => ResourceContext.Current.Queue;

    /// <summary>Whether the limit applies.</summary>
    public static bool Enabled => Q.Enabled;

    public static bool Paused => Q.Paused;

    /// <summary>Most downloaders in the pool before requests wait.</summary>
    public static int DownloadLimitNum => Q.DownloadLimitNum;

    /// <summary>The waiting requests, the next to start first (a copy).</summary>
    public static DownloadInfo[] Queue => [.. Q.Waiting];

    /// <summary>The record the last <see cref="Add"/> queued, until <see cref="Start"/>.</summary>
    public static DownloadInfo? LastDownloadInfo => Q.LastDownloadInfo;

    /// <summary>The downloader the last <see cref="Add"/> made or found, until <see cref="Start"/>.</summary>
    public static ResDownloader? LastDownloadLoader => Q.LastDownloadLoader;

    public static void SetEnabled(bool enabled, int limitNum) => Q.SetEnabled(enabled, limitNum);

    /// <summary>Makes, joins or queues a request.</summary>
    public static void Add(string? url, string? md5, string? path, string? filePath, string? abUrl, string? progressKey, string? serverUrl, int totalSize, bool isGroup, bool isSilenceDownload) =>
        Q.Add(url, md5, path, filePath, abUrl, progressKey, serverUrl, totalSize, isGroup, isSilenceDownload);

    public static void AddCallback(AbstractDownloader.DownloaderDelgate? callback) => Q.AddCallback(callback);

    public static void AddProgressCallback(AbstractDownloader.DownloaderProgressDelegate? callback) => Q.AddProgressCallback(callback);

    /// <summary>Starts the downloader the last <see cref="Add"/> made, then forgets the hand-over.</summary>
    public static void Start() => Q.Start();

    /// <summary>Starts the head of the queue when a slot is free; every finishing downloader calls it.</summary>
    public static void OnFinish() => Q.OnFinish();

    public static void PauseDownload(bool pause) => Q.PauseDownload(pause);

    /// <summary>The soft restart: empties the queue; the waiting requests' callbacks are never called.</summary>
    public static void ReleaseAll() => Q.ReleaseAll();

    /// <summary>Empties the queue for the scripts: each waiting request ends as failed in a later frame.</summary>
    public static void Clear() => Q.Clear();

    public static ResDownloader? GetLastDownloadLoader() => Q.LastDownloadLoader;

    public static DownloadInfo? GetLastDownloadInfo() => Q.LastDownloadInfo;

    /// <summary>
    /// Fetches one resource version from the content host, <c>VORNConf::CdnUrl</c> + <paramref name="res"/> +
    /// "." + <paramref name="md5"/>, into the data folder's bundle folder under <paramref name="path"/>,
    /// checked by the MD5; a bundle's lazy-download mark goes once it arrived. The handle, then
    /// <paramref name="onFinish"/>, hear the end on the main thread, exactly once.
    /// </summary>
    /// <param name="path">Relative path in the bundle folder (for a bundle, its name); one that leaves the folder is refused.</param>
    public static DownloadHandle Fetch(string res, string md5, string path, int totalSize, DownloadPriority priority,
        AbstractDownloader.DownloaderDelgate? onFinish = null, AbstractDownloader.DownloaderProgressDelegate? onProgress = null) =>
        Q.Fetch(res, md5, path, totalSize, priority, onFinish, onProgress);

    /// <summary>One waiting request.</summary>
    /// <remarks>Thread: main only. Once started it knows its downloader, and once ended its outcome.</remarks>
    public sealed class DownloadInfo
    {
        private List<AbstractDownloader.DownloaderDelgate>? _finishCallbacks;
        private List<AbstractDownloader.DownloaderProgressDelegate>? _progressCallbacks;

        public DownloadInfo()
        {
        }

        public DownloadInfo(string? url, string? md5, string? path, string? filePath, string? abUrl, string? progressKey, string? serverUrl, int totalSize, bool isGroup, bool isSilenceDownload)
        {
            this.url = url ?? string.Empty;
            Update(md5, path, filePath, abUrl, progressKey, serverUrl, totalSize, isGroup, isSilenceDownload);
        }

        public string url { get; set; } = string.Empty;

        public string md5 { get; set; } = string.Empty;

        public string path { get; set; } = string.Empty;

        public string filePath { get; set; } = string.Empty;

        public string abUrl { get; set; } = string.Empty;

        public string progressKey { get; set; } = string.Empty;

        public string serverUrl { get; set; } = string.Empty;

        public int totalSize { get; set; }

        public bool isGroup { get; set; }

        public bool isSilenceDownload { get; set; }

        /// <summary>The downloader once the queue started the request; null while it waits.</summary>
        public ResDownloader? Loader { get; private set; }

        /// <summary><see cref="DownloadStatus.Progress"/> until the request ended, then its outcome.</summary>
        public DownloadStatus Status { get; private set; } = DownloadStatus.Progress;

        public bool IsDone => Status != DownloadStatus.Progress;

        /// <summary>The download this record asks for; its URL, target and MD5 do not change while it waits.</summary>
        internal DownloadKey Key => DownloadKey.Of(url, filePath, md5);

        /// <summary>Whether this record goes before <paramref name="other"/>: silent first, then group requests.</summary>
        public bool Compare(DownloadInfo other)
        {
            if (isSilenceDownload != other.isSilenceDownload)
            {
                return isSilenceDownload;
            }

            return !other.isGroup || isGroup;
        }

        public void AddCallback(AbstractDownloader.DownloaderDelgate? callback)
        {
            if (callback is not null)
            {
                (_finishCallbacks ??= new List<AbstractDownloader.DownloaderDelgate>()).Add(callback);
            }
        }

        public void AddProgressCallback(AbstractDownloader.DownloaderProgressDelegate? callback)
        {
            if (callback is not null)
            {
                (_progressCallbacks ??= new List<AbstractDownloader.DownloaderProgressDelegate>()).Add(callback);
            }
        }

        public void AddCallbacksToLoader(AbstractDownloader loader)
        {
            if (_finishCallbacks is null)
            {
                return;
            }

            foreach (AbstractDownloader.DownloaderDelgate callback in _finishCallbacks)
            {
                loader.AddCallback(callback);
            }
        }

        public void AddProgressCallbacksToLoader(AbstractDownloader loader)
        {
            if (_progressCallbacks is null)
            {
                return;
            }

            foreach (AbstractDownloader.DownloaderProgressDelegate callback in _progressCallbacks)
            {
                loader.AddProgressCallback(callback);
            }
        }

        internal void Update(string? md5, string? path, string? filePath, string? abUrl, string? progressKey, string? serverUrl, int totalSize, bool isGroup, bool isSilenceDownload)
        {
            this.md5 = md5 ?? string.Empty;
            this.path = path ?? string.Empty;
            this.filePath = filePath ?? string.Empty;
            this.abUrl = abUrl ?? string.Empty;
            this.progressKey = progressKey ?? string.Empty;
            this.serverUrl = serverUrl ?? string.Empty;
            this.totalSize = totalSize;
            this.isGroup = isGroup;
            this.isSilenceDownload = isSilenceDownload;
        }

        internal void Bind(ResDownloader loader)
        {
            Loader = loader;
            // first, so the record knows the outcome before the callbacks it carries hear it
            loader.AddCallback(OnLoaderFinished);
            AddCallbacksToLoader(loader);
            AddProgressCallbacksToLoader(loader);
        }

        /// <summary>Ends a request that never got a downloader: each finish callback hears it failed.</summary>
        internal void Fail(IResourceLog log)
        {
            Status = DownloadStatus.Failed;
            List<AbstractDownloader.DownloaderDelgate>? callbacks = _finishCallbacks;
            _finishCallbacks = null;
            _progressCallbacks = null;
            for (int i = 0; callbacks is not null && i < callbacks.Count; i++)
            {
                AbstractDownloader.DownloaderDelgate callback = callbacks[i];
                if (!CallbackLiveness.IsLive(callback))
                {
                    continue;
                }

                try
                {
                    callback(DownloadStatus.Failed, null);
                }
                catch (Exception e)
                {
                    log.Error("DownloadQueue", "download callback failed: " + e);
                }
            }
        }

        internal void Forget()
        {
            _finishCallbacks = null;
            _progressCallbacks = null;
        }

        private void OnLoaderFinished(DownloadStatus status, byte[]? result) => Status = status;
    }
}
