/*
 * Decides whether a download request joins a running downloader, waits, or gets a new downloader
 * from the pool. Add leaves its outcome in one of three hand-over fields, AddCallback and
 * AddProgressCallback attach to whichever is set, and Start clears them, so the calls must come in
 * that order with no other Add between. Waiting records leave through OnFinish, which turns the
 * head into a downloader, or through Drop, Clear and ReleaseAll. Failures of requests without a
 * downloader are posted to the main thread, not raised inside the call.
 */
using static Vorn.Resources.DownloadQueue;

namespace Vorn.Resources;

/// <summary>The download queue of one context: its switches, its waiting records and the hand-over of the last request.</summary>
/// <remarks>Thread: main only; no locks.</remarks>
internal sealed class DownloadQueueState
{
    /// <summary>
    /// Captures nothing: the record and the log travel in the state object, so one delegate serves
    /// every posted failure.
    /// </summary>
    private static readonly Action<object?> s_fail = static state =>
    {
        var (record, log) = ((DownloadInfo, IResourceLog))state!;
        record.Fail(log);
    };

    private readonly ResourceContext _context;
    /// <summary>
    /// Holds the same records as Waiting, found by download; whatever takes a record out of one for
    /// good must take it out of the other.
    /// </summary>
    private readonly Dictionary<DownloadKey, DownloadInfo> _waitingByKey = new();
    /// <summary>
    /// Collects the callbacks of a request that got no downloader, until Start posts its failure.
    /// </summary>
    private DownloadInfo? _refused;

    public DownloadQueueState(ResourceContext context) => _context = context;

    public bool Enabled { get; private set; }

    public bool Paused { get; private set; }

    public int DownloadLimitNum { get; private set; } = 10;

    public List<DownloadInfo> Waiting { get; } = new();

    public DownloadInfo? LastDownloadInfo { get; private set; }

    public ResDownloader? LastDownloadLoader { get; private set; }

    private DownloaderPool Pool => _context.Downloads;

    public void SetEnabled(bool enabled, int limitNum)
    {
        Enabled = enabled;
        DownloadLimitNum = limitNum;
    }

    public void Add(string? url, string? md5, string? path, string? filePath, string? abUrl, string? progressKey, string? serverUrl, int totalSize, bool isGroup, bool isSilenceDownload)
    {
        LastDownloadLoader = null;
        LastDownloadInfo = null;
        _refused = null;
        // Looked up before the limit and the pause are checked, since joining a running download
        // needs no further slot.
        if (Pool.GetLoader<ResDownloader>(url, filePath, md5) is { } running)
        {
            LastDownloadLoader = running;
            return;
        }

        // A pause holds requests back only while the queue is enabled. With a limit of 10 and ten
        // downloaders in the pool, the eleventh request waits.
        if (Enabled && (Pool.GetDownloadingNum<ResDownloader>() >= DownloadLimitNum || Paused))
        {
            DownloadKey key = DownloadKey.Of(url ?? string.Empty, filePath, md5);
            if (_waitingByKey.TryGetValue(key, out DownloadInfo? record))
            {
                // Taken out before the update because the new flags may change its place, which
                // Insert then finds. The key stays valid, and callbacks from earlier requests stay
                // on the record.
                Waiting.Remove(record);
                record.Update(md5, path, filePath, abUrl, progressKey, serverUrl, totalSize, isGroup, isSilenceDownload);
            }
            else
            {
                record = new DownloadInfo(url, md5, path, filePath, abUrl, progressKey, serverUrl, totalSize, isGroup, isSilenceDownload);
                _waitingByKey.Add(key, record);
            }

            Insert(record);
            LastDownloadInfo = record;
            return;
        }

        LastDownloadLoader = Pool.AutoNew<ResDownloader>(url, md5, path, filePath, abUrl, progressKey, serverUrl, totalSize);
        if (LastDownloadLoader is null)
        {
            // refused (empty URL): its callbacks still hear the end
            _refused = new DownloadInfo(url, md5, path, filePath, abUrl, progressKey, serverUrl, totalSize, isGroup, isSilenceDownload);
        }
    }

    /// <summary>
    /// Once Start has run there is nothing left to attach to, and the callback is dropped.
    /// </summary>
    public void AddCallback(AbstractDownloader.DownloaderDelgate? callback)
    {
        if (LastDownloadLoader is { } loader)
        {
            loader.AddCallback(callback);
        }
        else
        {
            (LastDownloadInfo ?? _refused)?.AddCallback(callback);
        }
    }

    public void AddProgressCallback(AbstractDownloader.DownloaderProgressDelegate? callback)
    {
        if (LastDownloadLoader is { } loader)
        {
            loader.AddProgressCallback(callback);
        }
        else
        {
            (LastDownloadInfo ?? _refused)?.AddProgressCallback(callback);
        }
    }

    public void Start()
    {
        // Copied and cleared before the downloader starts, so a request made from inside
        // loader.Start() keeps its own hand-over. A queued record needs nothing here; OnFinish
        // starts it later.
        ResDownloader? loader = LastDownloadLoader;
        DownloadInfo? refused = _refused;
        LastDownloadLoader = null;
        LastDownloadInfo = null;
        _refused = null;
        loader?.Start();
        if (refused is not null)
        {
            FailLater(refused);
        }
    }

    public void OnFinish()
    {
        if (Paused || !Enabled)
        {
            return;
        }

        // Starts one download per call at most; the loop goes round again only when a record was
        // refused and the slot is still free.
        while (Pool.GetDownloadingNum<ResDownloader>() < DownloadLimitNum && Waiting.Count > 0)
        {
            DownloadInfo record = Waiting[0];
            Waiting.RemoveAt(0);
            _waitingByKey.Remove(record.Key);
            ResDownloader? loader = Pool.AutoNew<ResDownloader>(record.url, record.md5, record.path, record.filePath, record.abUrl, record.progressKey, record.serverUrl, record.totalSize);
            if (loader is null)
            {
                // no downloader for this record: it fails, and the next one gets the slot
                FailLater(record);
                continue;
            }

            // Bound before the start, so the record's callbacks are in place however soon the
            // download ends.
            record.Bind(loader);
            loader.Start();
            return;
        }
    }

    public void PauseDownload(bool pause)
    {
        Paused = pause;
        if (pause)
        {
            return;
        }

        // One OnFinish call per free slot, as each starts a single download: limit 10, 7 in the
        // pool and 5 waiting gives 3 calls, leaving 2 records waiting.
        int free = Math.Max(0, DownloadLimitNum - Pool.GetDownloadingNum<ResDownloader>());
        int n = Math.Min(Waiting.Count, free);
        for (int i = 0; i < n; i++)
        {
            OnFinish();
        }
    }

    public void ReleaseAll()
    {
        foreach (DownloadInfo record in Waiting)
        {
            // A DownloadHandle may still hold the record, so its callbacks are cut here as well as
            // the lists emptied.
            record.Forget();
        }

        Waiting.Clear();
        _waitingByKey.Clear();
        LastDownloadInfo = null;
        LastDownloadLoader = null;
        _refused = null;
    }

    public void Clear()
    {
        // The copy lets both collections be emptied before the failures are posted.
        DownloadInfo[] dropped = [.. Waiting];
        Waiting.Clear();
        _waitingByKey.Clear();
        LastDownloadInfo = null;
        foreach (DownloadInfo record in dropped)
        {
            FailLater(record);
        }
    }

    public DownloadHandle Fetch(string res, string md5, string path, int totalSize, DownloadPriority priority,
        AbstractDownloader.DownloaderDelgate? onFinish, AbstractDownloader.DownloaderProgressDelegate? onProgress)
    {
        // An unsafe path throws nothing: its URL becomes empty and the request takes the usual
        // route, so the handle and the callbacks hear a failure as for other refused requests.
        bool safe = SafePath.IsSafeRelative(path) && SafePath.IsSafeRelative(res);
        string url = safe ? FileUtils.GetCdnResPath(res, md5) : string.Empty;
        var handle = new DownloadHandle(path ?? string.Empty, md5 ?? string.Empty, url);
        if (!safe)
        {
            _context.Log.Error("DownloadQueue", "download refused, its path leaves the bundle folder: " + path);
        }

        string filePath = safe ? FileUtils.GetDataResPath2(path!) : string.Empty;
        bool isGroup = priority is DownloadPriority.Group or DownloadPriority.SilentGroup;
        bool isSilent = priority is DownloadPriority.Silent or DownloadPriority.SilentGroup;
        Add(url, md5, path, filePath, path, string.Empty, string.Empty, totalSize, isGroup, isSilent);
        // Must come between Add and Start, which clears both fields. The handle needs the record
        // to cancel a waiting request and the downloader to abort a running one.
        handle.Track(this, LastDownloadInfo, LastDownloadLoader);
        // Registered ahead of onFinish, so the handle already shows the outcome when the caller's
        // callback reads it.
        AddCallback(handle.OnFinished);
        AddCallback(onFinish);
        AddProgressCallback(handle.OnProgress);
        AddProgressCallback(onProgress);
        Start();
        return handle;
    }

    /// <summary>Takes a waiting record out of the queue; it ends as failed in a later frame.</summary>
    public void Drop(DownloadInfo record)
    {
        // False when the record has already left the queue, so it can't be failed a second time.
        if (Waiting.Remove(record))
        {
            _waitingByKey.Remove(record.Key);
            FailLater(record);
        }
    }

    private void Insert(DownloadInfo record)
    {
        for (int i = 0; i < Waiting.Count; i++)
        {
            // Compare is also true for equal priority, which puts the newest first among equals.
            // With silent group, silent and normal waiting, a new silent request lands at index 1.
            if (record.Compare(Waiting[i]))
            {
                Waiting.Insert(i, record);
                return;
            }
        }

        Waiting.Add(record);
    }

    /// <summary>
    /// Posting keeps callbacks out of the caller's stack, so a caller still gets its handle back
    /// before it hears of the failure.
    /// </summary>
    private void FailLater(DownloadInfo record) => _context.MainThread.Post(s_fail, (record, _context.Log));
}
