using System.Text.Json.Nodes;
using Vorn.Core;
using Vorn.Engine.Scene;

namespace Vorn.Resources;

/// <summary>
/// At every run of the resource system (the start and each soft restart), fetches from the content host the
/// bundles that the installed package lists for download (version-list type 4) and that are missing: marked
/// for lazy download, or in neither the data folder nor the package: a preload of the marked bundles. The
/// resource system's run marks them first (<see cref="MarkMissing"/>), so that a load asking for one before
/// or meanwhile downloads it itself, or joins the download, instead of failing.
/// </summary>
/// <remarks>Thread: main only, in the update step. Reads nothing while no package is installed.</remarks>
public sealed class StartupDownloads : Behaviour
{
    /// <summary>The version-list type of bundles fetched from the content host when first needed.</summary>
    public const int WebBundleType = 4;

    private readonly List<(DownloadHandle Handle, long Size)> _downloads = new();
    private int _run = -1;

    /// <summary>Bundles fetched by the current run.</summary>
    public int Count => _downloads.Count;

    public int Succeeded { get; private set; }

    public int Failed { get; private set; }

    /// <summary>Whether every fetch of the current run has ended.</summary>
    public bool IsDone => Succeeded + Failed == _downloads.Count;

    /// <summary>The bundle now downloading, or none.</summary>
    public string? Current
    {
        get
        {
            foreach ((DownloadHandle handle, _) in _downloads)
            {
                if (!handle.IsDone)
                {
                    return handle.Path;
                }
            }

            return null;
        }
    }

    /// <summary>Bytes of the current run received so far; a finished fetch counts whole.</summary>
    public long DownloadedBytes
    {
        get
        {
            long sum = 0;
            foreach ((DownloadHandle handle, long size) in _downloads)
            {
                sum += handle.Status == DownloadStatus.Success ? size : Math.Min(size, (long)handle.Downloaded);
            }

            return sum;
        }
    }

    public long TotalBytes
    {
        get
        {
            long sum = 0;
            foreach ((_, long size) in _downloads)
            {
                sum += size;
            }

            return sum;
        }
    }

    /// <summary>The current run's progress from 0 to 1; 1 when nothing is missing.</summary>
    public float Progress => TotalBytes > 0 ? AbstractDownloader.ProgressOf(DownloadedBytes, TotalBytes) : IsDone ? 1f : 0f;

    /// <summary>Raised once per run when its last fetch ended (also when nothing was missing).</summary>
    public event Action<StartupDownloads>? Finished;

    /// <summary>The package's type-4 entries that are missing: (path, res, md5, size, entry).</summary>
    public static List<JsonObject> FindMissing()
    {
        var missing = new List<JsonObject>();
        string list = FileUtils.ReadResStringInApp(VORNUtils.Is32Bit() ? VORNCore.VERSION_FILE_32 : VORNCore.VERSION_FILE);
        if (JsonUtils.TryDecode(list) is not JsonObject o || o["resources"] is not JsonArray resources)
        {
            return missing;
        }

        foreach (JsonNode? node in resources)
        {
            if (node is not JsonObject entry || entry["type"] is not JsonValue t || !t.TryGetValue(out int type) || type != WebBundleType)
            {
                continue;
            }

            string path = JsonUtils.ScalarText(entry["path"]) ?? string.Empty;
            if (!SafePath.IsSafeRelative(path))
            {
                continue;
            }

            bool marked = StreamPrefs.HasKey(VORNDef.LazyWebDownloadPrefix + path, false);
            if (marked || (!FileUtils.IsResInData(path) && !FileUtils.IsResInApp(path)))
            {
                missing.Add(entry);
            }
        }

        return missing;
    }

    protected override void Update()
    {
        ResourceContext context = ResourceContext.Current;
        if (_run == context.Runs)
        {
            return;
        }

        _run = context.Runs;
        Begin();
    }

    /// <summary>
    /// Marks the package's missing web bundles for lazy download, so that the loaders fetch one on its first
    /// request; the resource system's run calls it before the scripts start.
    /// </summary>
    public static List<JsonObject> MarkMissing()
    {
        List<JsonObject> missing = FindMissing();
        string version = CoreContext.Current.App.Version;
        foreach (JsonObject entry in missing)
        {
            string mark = VORNDef.LazyWebDownloadPrefix + JsonUtils.ScalarText(entry["path"])!;
            if (!StreamPrefs.HasKey(mark, false))
            {
                entry["version"] = version;
                StreamPrefs.SetString(mark, entry.ToJsonString(), false);
            }
        }

        return missing;
    }

    // the fetches join the loaders' downloads of the same bundles through the queue
    private void Begin()
    {
        _downloads.Clear();
        Succeeded = 0;
        Failed = 0;
        foreach (JsonObject entry in MarkMissing())
        {
            string path = JsonUtils.ScalarText(entry["path"])!;
            string res = JsonUtils.ScalarText(entry["res"]) ?? path;
            string md5 = JsonUtils.ScalarText(entry["md5"]) ?? string.Empty;
            int size = entry["size"] is JsonValue s && s.TryGetValue(out int n) ? n : 0;
            DownloadHandle handle = DownloadQueue.Fetch(res, md5, path, size, DownloadPriority.Group, OnEnd);
            _downloads.Add((handle, Math.Max(0, size)));
        }

        if (_downloads.Count == 0)
        {
            Finished?.Invoke(this);
        }
    }

    private void OnEnd(DownloadStatus status, byte[]? result)
    {
        if (status == DownloadStatus.Success)
        {
            Succeeded++;
        }
        else
        {
            Failed++;
        }

        if (IsDone)
        {
            Finished?.Invoke(this);
        }
    }
}
