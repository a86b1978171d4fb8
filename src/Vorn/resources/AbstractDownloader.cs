using Vorn.Core;
using Vorn.Resources.Http;

namespace Vorn.Resources;

/// <summary>
/// Base of the downloaders: one GET of one URL, pooled so that every further request for the same download
/// joins it. Memory mode hands the whole body to the finish callbacks; file mode streams it in 1 MiB
/// fragments into the target + ".tmp", checks the MD5 and moves it onto the target in one step.
/// </summary>
/// <remarks>
/// Thread: main only, except the background writes of background-write mode and the file work of a
/// main-thread-mode download's last batch, which touch only the download's own files and write results. Every download that was started ends exactly once: its
/// callbacks run (unless the application quits), it leaves the pool and the queue goes on. A soft restart
/// aborts the downloads in flight without calling them back. A failed download leaves no temporary file
/// and the target as it was.
/// </remarks>
public abstract partial class AbstractDownloader : ResourceWork
{
    private const string LazyMarkPrefix = VORNDef.LazyWebDownloadPrefix;

    private static readonly Action<object?> s_failNow = static state => ((AbstractDownloader)state!).FailNow();

    private readonly object _writeLock = new();
    private List<DownloaderDelgate>? _finishCallbacks;
    private List<DownloaderProgressDelegate>? _progressCallbacks;
    private DownloaderPool? _pool;
    private DownloadFileWriter? _writer;
    private IMainThreadDispatcher? _mainThread;
    private long _downloaded;
    private long _downloadSize;
    private volatile bool _isDisposed;
    private volatile bool _isWriteFinish;
    private volatile bool _isMD5Right;
    private volatile bool _isIORight;

    /// <summary>The end of a download: its status and, in memory mode, the body.</summary>
    public delegate void DownloaderDelgate(DownloadStatus status, byte[]? resultObj);

    /// <summary>A progress report: status, progress from 0 to 1, bytes received so far.</summary>
    public delegate void DownloaderProgressDelegate(DownloadStatus status, float progress, float downloaded);

    /// <summary>Raised by <see cref="ForceDispose"/>.</summary>
    public event Action? DisposeEvent;

    /// <summary>The error of the last failed background write, or null.</summary>
    public Exception? ioEx { get; private set; }

    public string Url { get; private set; } = string.Empty;

    /// <summary>Expected MD5 of the body in hex; empty means no check.</summary>
    public string MD5 { get; private set; } = string.Empty;

    /// <summary>The caller's path of what is downloaded, passed on to the download observer.</summary>
    public string OrgPath { get; private set; } = string.Empty;

    /// <summary>Full path of the target file; empty selects memory mode.</summary>
    public string FilePath { get; private set; } = string.Empty;

    /// <summary>Bundle whose lazy-download mark a successful download removes; may be empty.</summary>
    public string ABUrl { get; private set; } = string.Empty;

    /// <summary>Kept for the caller; not read here.</summary>
    public string ProgressKey { get; private set; } = string.Empty;

    /// <summary>The client request; null after disposal.</summary>
    public HttpClientRequest? HttpRequest { get; private set; }

    /// <summary>Expected size given by the caller; 0 or less means unknown.</summary>
    public long TotalSize { get; private set; }

    public bool IsDownloading { get; private set; }

    public bool IsCompleted { get; private set; }

    public bool IsError { get; private set; }

    public bool IsDisposed => _isDisposed;

    /// <summary>The body in memory mode after success; null otherwise.</summary>
    public byte[]? ResultObject { get; private set; }

    /// <summary>File mode: the final write step has ended.</summary>
    public bool IsWriteFinish => _isWriteFinish;

    /// <summary>Background mode: the temporary file passed the MD5 check.</summary>
    public bool IsMD5Right => _isMD5Right;

    /// <summary>Background mode: no write step failed.</summary>
    public bool IsIORight => _isIORight;

    /// <summary>File mode: the last batch of fragments has arrived.</summary>
    public bool IsDownloadCompleted { get; private set; }

    public bool IsSuccess => !IsError;

    public long Downloaded => HttpRequest?.Downloaded ?? _downloaded;

    public long DownloadSize => TotalSize > 0 ? TotalSize : HttpRequest is { } request ? Math.Max(0, request.DownloadLength) : _downloadSize;

    /// <summary>Waiting to start until another download to the same file has ended.</summary>
    internal bool IsWaitingForTarget { get; private set; }

    internal bool IsFileMode => FilePath.Length > 0;

    private DownloaderPool Pool => _pool ?? throw new InvalidOperationException(GetType().Name + " was not made by AutoNew.");

    private ResourceContext Context => Pool.Context;

    private string LogTag => GetType().Name;

    /// <summary>Fills the state and makes the request; called once, by the pool.</summary>
    public virtual void Init(string url, string? md5, string? path, string? filePath, string? abUrl, string? progressKey, string? serverUrl, int totalSize)
    {
        Url = url;
        MD5 = md5 ?? string.Empty;
        OrgPath = path ?? string.Empty;
        FilePath = filePath ?? string.Empty;
        ABUrl = abUrl ?? string.Empty;
        ProgressKey = progressKey ?? string.Empty;
        HttpClientRequest request = Context.Http.Request(url, HttpVerb.Get, serverUrl);
        HttpRequest = request;
        TotalSize = totalSize;
        IsDownloading = false;
        Progress = 0f;
        IsCompleted = false;
        IsError = false;
        _isDisposed = false;
        ResultObject = null;
        _isWriteFinish = false;
        _isIORight = true;
        IsDownloadCompleted = false;
        request.Timeout = TimeSpan.FromSeconds(180);
        request.DisableCache = true;
        Context.Log.Info(LogTag, $"Download Asset Url: {LogUrl(Url)}, MD5: {MD5}, FilePath: {FilePath}.");
    }

    /// <summary>Begins the download; a second call, or one after the end, does nothing.</summary>
    public void Start()
    {
        if (IsDownloading || IsCompleted || IsDisposed)
        {
            return;
        }

        DownloaderPool pool = Pool;
        _mainThread = Context.MainThread;
        if (pool.IsDiskFullError)
        {
            // no disk to write to: end now, so that nobody waits for a download that never begins
            IsDownloading = true;
            _mainThread.Post(s_failNow, this);
            return;
        }

        if (IsFileMode && pool.IsTargetBusy(this))
        {
            IsWaitingForTarget = true;
            return;
        }

        IsWaitingForTarget = false;
        IsDownloading = true;
        HttpClientRequest request = HttpRequest!;
        try
        {
            request.OnProgress = DownloadProgress;
            if (!IsFileMode)
            {
                request.OnFinished = DownloadCallback;
            }
            else
            {
                request.OnFinished = FragmentCallback;
                request.UseStreaming = true;
                request.DisableCache = true;
                request.StreamFragmentSize = HttpClientRequest.DefaultFragmentSize;
                request.MaxFragmentsQueued = DownloaderPool.MFragQueLen;
                // a body longer than the size the caller expects cannot be the file
                request.MaxStreamBytes = TotalSize > 0 ? TotalSize : -1;
                // the target's folder is made by the first write, off the main thread where that write is
                _writer = new DownloadFileWriter(Context.DownloadFiles, FilePath);
                if (pool.UseThreadDownload || FitsOneFragment(request))
                {
                    // background writes: each fragment is written on the transfer's own thread as it arrives.
                    // A body known to fit one fragment is a lone last batch, whose write, check and move run
                    // off the main thread in either mode: on the transfer's thread they start as it arrives,
                    // without first waiting for the main thread to hand them on.
                    request.FragmentSink = WriteFragment;
                }
            }

            request.Send();
        }
        catch (Exception e)
        {
            if (IsDiskFull(e))
            {
                pool.IsDiskFullError = true;
            }

            Context.Log.Warning(LogTag, "Error: io failed. url: " + LogUrl(Url) + " (" + e.Message + ")");
            _mainThread.Post(s_failNow, this);
        }
    }

    /// <summary>Appends a finish callback; null is ignored.</summary>
    public void AddCallback(DownloaderDelgate? callback)
    {
        if (callback is not null)
        {
            (_finishCallbacks ??= new List<DownloaderDelgate>()).Add(callback);
        }
    }

    /// <summary>Appends a progress callback; null is ignored.</summary>
    public void AddProgressCallback(DownloaderProgressDelegate? callback)
    {
        if (callback is not null)
        {
            (_progressCallbacks ??= new List<DownloaderProgressDelegate>()).Add(callback);
        }
    }

    public void SetConnectTimeout(int seconds)
    {
        if (HttpRequest is { } request)
        {
            request.ConnectTimeout = TimeSpan.FromSeconds(seconds);
        }
    }

    public void SetTimeOut(int seconds)
    {
        if (HttpRequest is { } request)
        {
            request.Timeout = TimeSpan.FromSeconds(seconds);
        }
    }

    public virtual void OnProgress(float progress) => Progress = progress;

    /// <summary>Ends the download as failed in a later frame: every request that joined it hears so, and its temporary file goes.</summary>
    public void Abort()
    {
        if (IsCompleted || IsDisposed)
        {
            return;
        }

        if (IsDownloading && HttpRequest is { State: Http.HttpRequestState.Queued or Http.HttpRequestState.Processing } request)
        {
            request.Abort();
            return;
        }

        IsDownloading = true;
        IsWaitingForTarget = false;
        (_mainThread ??= Context.MainThread).Post(s_failNow, this);
    }

    /// <summary>Ends the download: callbacks, the lazy mark of its bundle, the pool, the queue.</summary>
    public virtual void OnFinish(byte[]? resultObj, bool success)
    {
        if (IsCompleted)
        {
            return;
        }

        Progress = 1f;
        ResultObject = resultObj;
        IsDownloading = false;
        IsCompleted = true;
        IsError = !success;
        try
        {
            if (success && ABUrl.Length > 0 && StreamPrefs.HasKey(LazyMarkPrefix + ABUrl))
            {
                StreamPrefs.DeleteKey(LazyMarkPrefix + ABUrl);
            }

            DoCallback(IsError ? DownloadStatus.Failed : DownloadStatus.Success, resultObj);
        }
        finally
        {
            // a failing callback or observer must not keep the slot, nor stall the queue
            Dispose();
            Context.Queue.OnFinish();
        }
    }

    /// <summary>Leaves the pool and releases the request; only for a completed download that is not yet disposed.</summary>
    public void Dispose()
    {
        if (!IsCompleted || IsDisposed)
        {
            return;
        }

        Pool.Remove(this);
        DoDispose();
        _isDisposed = true;
        Pool.OnTargetFree(this);
    }

    public void Release() => Dispose();

    public void OnError() => Dispose();

    /// <summary>As <see cref="Dispose"/>, but leaves the pool alone and raises <see cref="DisposeEvent"/>.</summary>
    public void ForceDispose()
    {
        if (!IsCompleted || IsDisposed)
        {
            return;
        }

        DisposeEvent?.Invoke();
        DoDispose();
        _isDisposed = true;
    }

    protected virtual void DoDispose()
    {
        _finishCallbacks?.Clear();
        _progressCallbacks?.Clear();
        CloseWriter();
        if (HttpRequest is { } request)
        {
            _downloaded = request.Downloaded;
            _downloadSize = Math.Max(0, request.DownloadLength);
            request.Clear();
            HttpRequest = null;
        }
    }

    internal void Attach(DownloaderPool pool) => _pool = pool;

    /// <summary>The soft restart's end of a download in flight: aborted, its file cleaned up, nobody called.</summary>
    internal void Cancel()
    {
        _finishCallbacks?.Clear();
        _progressCallbacks?.Clear();
        IsDownloading = false;
        IsCompleted = true;
        IsError = true;
        DoDispose();
        _isDisposed = true;
    }

    /// <summary>One progress report to the callbacks and the observer; nothing for a finished download.</summary>
    internal void DoProgressCallback()
    {
        if (IsCompleted || IsDisposed)
        {
            return;
        }

        float progress = Progress;
        float downloaded = Downloaded;
        List<DownloaderProgressDelegate>? callbacks = _progressCallbacks;
        if (callbacks is not null)
        {
            for (int i = 0; i < callbacks.Count; i++)
            {
                DownloaderProgressDelegate callback = callbacks[i];
                if (!CallbackLiveness.IsLive(callback))
                {
                    continue;
                }

                try
                {
                    callback(DownloadStatus.Progress, progress, downloaded);
                }
                catch (Exception e)
                {
                    Context.Log.Error(LogTag, "progress callback failed: " + e);
                }
            }
        }

        Observe(DownloadStatus.Progress, progress, downloaded);
    }

    private void DoCallback(DownloadStatus status, byte[]? resultObj)
    {
        if (!Context.Http.IsQuitting)
        {
            List<DownloaderDelgate>? callbacks = _finishCallbacks;
            // a callback may add another: the count is read again on each step
            for (int i = 0; callbacks is not null && i < callbacks.Count; i++)
            {
                DownloaderDelgate callback = callbacks[i];
                if (!CallbackLiveness.IsLive(callback))
                {
                    continue;
                }

                try
                {
                    callback(status, resultObj);
                }
                catch (Exception e)
                {
                    Context.Log.Error(LogTag, "download callback failed: " + e);
                }
            }

            Observe(status, Progress, Downloaded);
        }

        _finishCallbacks?.Clear();
    }

    private void Observe(DownloadStatus status, float progress, float downloaded)
    {
        if (Context.Module is not { } module)
        {
            return;
        }

        try
        {
            module.OnDownloadAssetCallback(status, progress, OrgPath, MD5, downloaded);
        }
        catch (Exception e)
        {
            Context.Log.Error(LogTag, "download observer failed: " + e);
        }
    }

    private void DownloadProgress(HttpClientRequest request, long received, long length)
    {
        long total = TotalSize > 0 ? TotalSize : length;
        OnProgress(ProgressOf(received, total));
    }

    /// <summary>received / total within [0, 1]; 0 while the total is unknown.</summary>
    internal static float ProgressOf(long received, long total) =>
        total <= 0 || received <= 0 ? 0f : Math.Min(1f, (float)received / total);

    private void DownloadCallback(HttpClientRequest request, HttpClientResponse? response)
    {
        if (!CheckAnswer(request, response))
        {
            return;
        }

        byte[] body = response!.Data ?? [];
        if (MD5.Length > 0 && !string.Equals(VORNUtils.CalcMD5(body), MD5, StringComparison.OrdinalIgnoreCase))
        {
            Context.Log.Warning(LogTag, "Error: md5 verification failed. url: " + LogUrl(Url));
            OnFinish(null, false);
            return;
        }

        OnFinish(body, true);
    }

    private void FragmentCallback(HttpClientRequest request, HttpClientResponse? response)
    {
        if (IsCompleted)
        {
            HttpFragment.ReleaseAll(response?.TakeFragments());
            return;
        }

        if (!CheckAnswer(request, response))
        {
            return;
        }

        List<HttpFragment>? batch = response!.TakeFragments();
        bool isLast = response.IsStreamingFinished;
        if (request.FragmentSink is not null)
        {
            HttpFragment.ReleaseAll(batch);
            if (isLast && !IsDownloadCompleted)
            {
                // the transfer wrote, checked and moved the file before it reported its end
                IsDownloadCompleted = true;
                OnWriteFinished();
            }

            return;
        }

        DownloadFileWriter writer = _writer!;
        writer.ExpectedLength = ReservedLength(response.ContentLength);
        if (isLast)
        {
            // the last batch's write, its check and the move run off the main thread, beside other downloads'
            // (one at a time here, they kept every running download waiting); the end comes back here
            IsDownloadCompleted = true;
            Pool.QueueFileWork(new LastWrite(this, writer, batch));
            return;
        }

        try
        {
            writer.Append(batch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailWrite(writer, e);
        }
    }

    /// <summary>The end of a failed main-thread write: the temporary file goes and the download fails.</summary>
    private void FailWrite(DownloadFileWriter writer, Exception e)
    {
        NoteDiskFull(e);
        writer.Abandon();
        _writer = null;
        Context.Log.Warning(LogTag, "Error: io failed. url: " + LogUrl(Url));
        OnFinish(null, false);
    }

    /// <summary>Back on the main thread after the last batch's file work; nothing if the download ended meanwhile.</summary>
    private void OnLastWritten(LastWrite write)
    {
        if (IsCompleted)
        {
            return;
        }

        if (write.Failure is { } e)
        {
            NoteDiskFull(e);
            Context.Log.Warning(LogTag, "Error: io failed. url: " + LogUrl(Url));
            OnFinish(null, false);
            return;
        }

        if (!write.Matched)
        {
            Context.Log.Warning(LogTag, "Error: md5 verification failed. url: " + LogUrl(Url));
            OnFinish(null, false);
            return;
        }

        _isWriteFinish = true;
        OnFinish(null, true);
    }

    /// <summary>
    /// The last batch of a main-thread-mode download off the main thread: written, checked and moved into place
    /// (or deleted), under the write lock so that an abort or a restart waits for it or finds it done.
    /// </summary>
    private sealed class LastWrite(AbstractDownloader owner, DownloadFileWriter writer, List<HttpFragment>? batch) : FileWork
    {
        public AbstractDownloader Owner { get; } = owner;

        /// <summary>Whether the file matched its MD5 and was moved into place.</summary>
        public bool Matched { get; private set; }

        /// <summary>The error that stopped the write; null otherwise.</summary>
        public Exception? Failure { get; private set; }

        public override void Finish() => Owner.OnLastWritten(this);

        public override void Execute()
        {
            lock (Owner._writeLock)
            {
                if (Owner._writer != writer)
                {
                    // aborted or restarted meanwhile: its temporary file is already gone
                    HttpFragment.ReleaseAll(batch);
                    return;
                }

                try
                {
                    writer.Append(batch);
                    Matched = writer.Close(Owner.MD5);
                    if (Matched)
                    {
                        writer.Commit();
                    }
                    else
                    {
                        writer.Abandon();
                    }
                }
                catch (Exception e)
                {
                    // whatever it was, the download must end, and as a failure
                    Failure = e;
                    writer.Abandon();
                }

                Owner._writer = null;
            }
        }
    }

    /// <summary>Steps 1 to 3 of both finish hooks: false (and the download ended) when there is nothing to take.</summary>
    private bool CheckAnswer(HttpClientRequest request, HttpClientResponse? response)
    {
        if (Context.Http.IsQuitting)
        {
            Fail();
            return false;
        }

        if (response is null)
        {
            Context.Log.Warning(LogTag, "Http Request State: " + request.State + " url: " + LogUrl(Url));
            Fail();
            return false;
        }

        int code = response.StatusCode;
        // a redirect the client could not follow, or "not modified", carries no file
        if (code < 200 || code >= 300)
        {
            Context.Log.Warning(LogTag, "Http Request code not between 200~300: " + code + " url: " + LogUrl(Url));
            if (response.Message.Length > 0)
            {
                Context.Log.Warning(LogTag, response.Message + " (url:" + LogUrl(Url) + ")");
            }

            HttpFragment.ReleaseAll(response.TakeFragments());
            Fail();
            return false;
        }

        return true;
    }

    private void Fail()
    {
        CloseWriter();
        OnFinish(null, false);
    }

    private void FailNow()
    {
        if (!IsCompleted)
        {
            Fail();
        }
    }

    /// <summary>
    /// Background writes, on the transfer's thread: appends one fragment, or at the body's end (null) closes,
    /// checks and moves the file. A failed write skips the rest; the main thread reads the results once
    /// <see cref="IsWriteFinish"/> is set.
    /// </summary>
    private void WriteFragment(HttpClientResponse response, HttpFragment? fragment)
    {
        lock (_writeLock)
        {
            DownloadFileWriter? writer = _writer;
            // an error status's body is no file, and a closed download takes nothing more
            if (writer is null || IsDisposed || !_isIORight || response.StatusCode is < 200 or >= 300)
            {
                fragment?.Release();
                if (fragment is null)
                {
                    _isWriteFinish = true;
                }

                return;
            }

            try
            {
                if (fragment is not null)
                {
                    writer.ExpectedLength = ReservedLength(response.ContentLength);
                    writer.Append(fragment);
                    return;
                }

                _isMD5Right = writer.Close(MD5);
                if (_isMD5Right)
                {
                    writer.Commit();
                }
                else
                {
                    writer.Abandon();
                }

                _writer = null;
            }
            catch (Exception e)
            {
                ioEx = e;
                _isIORight = false;
                writer.Abandon();
                _writer = null;
            }
            finally
            {
                if (fragment is null)
                {
                    // last of all: the main thread reads the results once it sees this
                    _isWriteFinish = true;
                }
            }
        }
    }

    /// <summary>The caller's size says the whole body comes as one fragment (a longer body is refused).</summary>
    private bool FitsOneFragment(HttpClientRequest request) => TotalSize > 0 && TotalSize <= request.StreamFragmentSize;

    /// <summary>The room to reserve for the body: its announced length, unless it is more than the caller expects (the transfer refuses that).</summary>
    private long ReservedLength(long contentLength) => contentLength > 0 && (TotalSize <= 0 || contentLength <= TotalSize) ? contentLength : 0;

    private void OnWriteFinished()
    {
        if (IsCompleted)
        {
            return;
        }

        if (!IsIORight)
        {
            Context.Log.Warning(LogTag, "Error: io failed. url: " + LogUrl(Url));
            if (ioEx is { } e)
            {
                NoteDiskFull(e);
                Context.Log.Error(LogTag, e.ToString());
            }
        }

        if (!IsMD5Right)
        {
            Context.Log.Warning(LogTag, "Error: md5 verification failed. url: " + LogUrl(Url));
        }

        _writer = null;
        OnFinish(null, IsMD5Right && IsIORight);
    }

    private void CloseWriter()
    {
        // a transfer writing in the background holds the lock while it writes: this waits for that fragment
        lock (_writeLock)
        {
            _writer?.Abandon();
            _writer = null;
        }
    }

    private void NoteDiskFull(Exception e)
    {
        if (IsDiskFull(e))
        {
            Pool.IsDiskFullError = true;
        }
    }

    /// <summary>ENOSPC on Unix, the two disk-full codes on Windows, or a message that says so.</summary>
    internal static bool IsDiskFull(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is IOException && (x.HResult == 28 || x.HResult == unchecked((int)0x80070070) || x.HResult == unchecked((int)0x80070027)))
            {
                return true;
            }

            if (x.Message.Contains("Disk full", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A URL for the log: without its query, which may carry a token.</summary>
    internal static string LogUrl(string url)
    {
        int query = url.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? url : url[..query];
    }
}
