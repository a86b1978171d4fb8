namespace Vorn.Resources;

/// <summary>
/// The downloaders of one context, pooled per downloader class and download (URL, target, MD5), with the
/// progress interval, the background-write switch and the disk-full latch.
/// </summary>
/// <remarks>Thread: main only; no locks.</remarks>
internal sealed class DownloaderPool
{
    /// <summary>Most body fragments the client holds for one download.</summary>
    public const int MFragQueLen = 4;

    private readonly Dictionary<Type, Dictionary<DownloadKey, AbstractDownloader>> _downloadersPool = new();
    private readonly List<AbstractDownloader> _scratch = new();
    private float _checkProgressTime = 0.5f;

    public DownloaderPool(ResourceContext context) => Context = context;

    public ResourceContext Context { get; }

    /// <summary>Seconds between two progress passes; values of 0 or less are ignored.</summary>
    public float CheckProgressTime
    {
        get => _checkProgressTime;
        set
        {
            if (value > 0f)
            {
                _checkProgressTime = value;
            }
        }
    }

    /// <summary>Frame time of the last progress pass; -1 before the first.</summary>
    public float LastCheckProgressTime { get; set; } = -1f;

    public bool UseThreadDownload { get; set; }

    /// <summary>
    /// Runs file work on a worker thread, side by side with other such work, and hands its end to the main
    /// thread as soon as it is done, whatever other work is still running.
    /// </summary>
    public void QueueFileWork(FileWork work)
    {
        IMainThreadDispatcher main = Context.MainThread;
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (work, main) = state;
            work.Execute();
            try
            {
                main.Post(static w => ((FileWork)w!).Finish(), work);
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
            {
                // the main thread has gone: no one is left to tell
            }
        }, (work, main), preferLocal: false);
    }

    /// <summary>Set when the disk was found full: no download begins until the next soft restart.</summary>
    public bool IsDiskFullError { get; set; }

    /// <summary>Downloaders in every pool.</summary>
    public int Count
    {
        get
        {
            int count = 0;
            foreach (Dictionary<DownloadKey, AbstractDownloader> pool in _downloadersPool.Values)
            {
                count += pool.Count;
            }

            return count;
        }
    }

    public Dictionary<DownloadKey, AbstractDownloader> GetTypeDict(Type type)
    {
        if (!_downloadersPool.TryGetValue(type, out Dictionary<DownloadKey, AbstractDownloader>? pool))
        {
            pool = new Dictionary<DownloadKey, AbstractDownloader>();
            _downloadersPool.Add(type, pool);
        }

        return pool;
    }

    public T? AutoNew<T>(string? url, string? md5, string? path, string? filePath, string? abUrl, string? progressKey, string? serverUrl, int totalSize)
        where T : AbstractDownloader, new()
    {
        if (string.IsNullOrEmpty(url))
        {
            Context.Log.Error("AutoNew", "url is null.");
            return null;
        }

        Dictionary<DownloadKey, AbstractDownloader> pool = GetTypeDict(typeof(T));
        DownloadKey key = DownloadKey.Of(url, filePath, md5);
        if (!pool.TryGetValue(key, out AbstractDownloader? downloader))
        {
            downloader = new T();
            downloader.Attach(this);
            downloader.Init(url, md5, path, filePath, abUrl, progressKey, serverUrl, totalSize);
            pool.Add(key, downloader);
        }

        return downloader as T;
    }

    /// <summary>A pooled downloader of the class for the URL, whatever its target, or null.</summary>
    public T? GetLoader<T>(string? url)
        where T : AbstractDownloader
    {
        if (string.IsNullOrEmpty(url) || !_downloadersPool.TryGetValue(typeof(T), out Dictionary<DownloadKey, AbstractDownloader>? pool))
        {
            return null;
        }

        foreach (KeyValuePair<DownloadKey, AbstractDownloader> pair in pool)
        {
            if (string.Equals(pair.Key.Url, url, StringComparison.Ordinal))
            {
                return pair.Value as T;
            }
        }

        return null;
    }

    /// <summary>The pooled downloader of the class for exactly this download, or null.</summary>
    public T? GetLoader<T>(string? url, string? filePath, string? md5)
        where T : AbstractDownloader =>
        string.IsNullOrEmpty(url) ? null : GetTypeDict(typeof(T)).GetValueOrDefault(DownloadKey.Of(url, filePath, md5)) as T;

    public int GetDownloadingNum<T>()
        where T : AbstractDownloader =>
        _downloadersPool.TryGetValue(typeof(T), out Dictionary<DownloadKey, AbstractDownloader>? pool) ? pool.Count : 0;

    /// <summary>Runs a progress pass when the interval has passed since the last one.</summary>
    public void CheckDownloadProgress()
    {
        float now = Context.Clock.GameTime;
        if (LastCheckProgressTime >= 0f && now - LastCheckProgressTime < _checkProgressTime)
        {
            return;
        }

        DoDownloadProgress();
        LastCheckProgressTime = now;
    }

    /// <summary>Reports every pooled download's progress; downloads that callbacks add wait for the next pass.</summary>
    public void DoDownloadProgress()
    {
        List<AbstractDownloader> snapshot = _scratch;
        snapshot.Clear();
        foreach (Dictionary<DownloadKey, AbstractDownloader> pool in _downloadersPool.Values)
        {
            foreach (AbstractDownloader downloader in pool.Values)
            {
                snapshot.Add(downloader);
            }
        }

        try
        {
            for (int i = 0; i < snapshot.Count; i++)
            {
                snapshot[i].DoProgressCallback();
            }
        }
        finally
        {
            snapshot.Clear();
        }
    }

    /// <summary>
    /// The soft restart: finished downloaders are disposed, those in flight are aborted without calling
    /// anyone (their callbacks belong to the script state being replaced), and the pools are emptied.
    /// </summary>
    public void ReleaseAll()
    {
        List<AbstractDownloader> all = new(Count);
        foreach (Dictionary<DownloadKey, AbstractDownloader> pool in _downloadersPool.Values)
        {
            all.AddRange(pool.Values);
        }

        _downloadersPool.Clear();
        foreach (AbstractDownloader downloader in all)
        {
            if (downloader.IsCompleted)
            {
                downloader.ForceDispose();
            }
            else
            {
                downloader.Cancel();
            }
        }

        IsDiskFullError = false;
    }

    internal void Remove(AbstractDownloader downloader)
    {
        if (_downloadersPool.TryGetValue(downloader.GetType(), out Dictionary<DownloadKey, AbstractDownloader>? pool))
        {
            DownloadKey key = DownloadKey.Of(downloader.Url, downloader.FilePath, downloader.MD5);
            if (pool.TryGetValue(key, out AbstractDownloader? filed) && ReferenceEquals(filed, downloader))
            {
                pool.Remove(key);
            }
        }
    }

    /// <summary>Whether another download in the pool is writing the file <paramref name="downloader"/> targets.</summary>
    internal bool IsTargetBusy(AbstractDownloader downloader)
    {
        foreach (Dictionary<DownloadKey, AbstractDownloader> pool in _downloadersPool.Values)
        {
            foreach (AbstractDownloader other in pool.Values)
            {
                if (!ReferenceEquals(other, downloader) && other.IsDownloading && other.IsFileMode
                    && string.Equals(other.FilePath, downloader.FilePath, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Starts the first download that waited for the file <paramref name="finished"/> wrote.</summary>
    internal void OnTargetFree(AbstractDownloader finished)
    {
        if (!finished.IsFileMode)
        {
            return;
        }

        foreach (Dictionary<DownloadKey, AbstractDownloader> pool in _downloadersPool.Values)
        {
            foreach (AbstractDownloader waiting in pool.Values)
            {
                if (waiting.IsWaitingForTarget && string.Equals(waiting.FilePath, finished.FilePath, StringComparison.Ordinal))
                {
                    waiting.Start();
                    return;
                }
            }
        }
    }
}

/// <summary>A piece of file work: run off the main thread, then finished on it.</summary>
/// <remarks>Thread: <see cref="Execute"/> a worker's; <see cref="Finish"/> main only, after it.</remarks>
internal abstract class FileWork
{
    /// <summary>The work itself; it must not throw.</summary>
    public abstract void Execute();

    /// <summary>Back on the main thread once the work is done.</summary>
    public abstract void Finish();
}
