/*
 * Brings the data folder in line with the installed package and keeps the marks for files whose
 * download is deferred. Run calls CheckPkgUpdate first, which compares the stored version and
 * markers with the running app and hands any needed work to Reconcile; CheckResaveStreamPrefs
 * follows and moves old marks to the preference file store. Both walk the "resources" array of a
 * version list through Entries, and build a mark's key from a type prefix and the entry's path.
 * The stored "__version__" is the shared state that decides whether the work is due.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Vorn.Core.Host;

namespace Vorn.Core;

public sealed partial class VORNCore
{
    /// <summary>
    /// Paths relative to VORNDef.DataPath, not to the resource folder inside it.
    /// </summary>
    private static readonly string[] s_reconcileFiles =
        ["Databases/download.db", "Databases/download_tmp.db", "Databases/download_tmp.db-journal"];

    /// <summary>
    /// When a newer package (or another architecture) replaced the one whose files the data folder holds:
    /// deletes the outdated data copies, marks the deferred downloads, replaces the data folder's version
    /// list and stores the new version. A delete that fails leaves the version unstored and the entry out
    /// of the written list, so the next start tries again; so does a list that cannot be written.
    /// </summary>
    public void CheckPkgUpdate()
    {
        CoreContext context = CoreContext.Current;
        IPreferenceStore engine = context.EnginePrefs;
        IResourceFiles files = context.Files;
        string stored = StreamPrefs.GetString("__version__", "", true) ?? "";
        string app = context.App.Version;
        string aab = engine.GetString("__aabflag__", "");
        string eng = engine.GetString("__engine2020flag__", "");
        string cur = engine.GetString("__currarch__", "");
        string arch = VORNUtils.Is32Bit() ? "arm" : "arm64";
        // An empty stored architecture means none was recorded yet, which does not count as a
        // change.
        bool archChanged = cur.Length > 0 && !string.Equals(cur, arch, StringComparison.OrdinalIgnoreCase);

        // Without a stored version there is nothing to reconcile against. With one, an older
        // version, a missing marker or a changed architecture is each enough: stored 1.2.0 under
        // app 1.3.0 qualifies, while equal versions with both markers and the same architecture do
        // not.
        if (stored.Length > 0 && (VORNUtils.CompVersion(stored, app) < 0 || aab.Length == 0 || eng.Length == 0 || archChanged))
        {
            Reconcile(context, files, app);
        }

        // Written only while empty, so the marker keeps the version that first set it.
        if (aab.Length == 0)
        {
            engine.SetString("__aabflag__", app);
        }

        if (eng.Length == 0)
        {
            engine.SetString("__engine2020flag__", app);
        }

        if (cur.Length == 0 || archChanged)
        {
            engine.SetString("__currarch__", arch);
        }
    }

    /// <summary>Stores the deferred-download mark of a type 2, 3 or 4 entry, stamped with <paramref name="version"/>.</summary>
    public void SetLazyDownload(string version, JsonNode? entry)
    {
        // Entries of other types, or without a usable integer type, are ignored.
        if (entry is not JsonObject o || LazyPrefix(TypeOf(o)) is not { } prefix)
        {
            return;
        }

        // This changes the caller's node. Reconcile writes its list from the package text, so the
        // stamp does not reach the written file.
        o["version"] = version;
        StreamPrefs.SetString(prefix + PathOf(o), o.ToJsonString(), false);
    }

    /// <summary>Moves the deferred-download marks from the engine store into the preference file store, once.</summary>
    public void CheckResaveStreamPrefs()
    {
        if (!StreamPrefs.Enabled)
        {
            return;
        }

        CoreContext context = CoreContext.Current;
        IPreferenceStore engine = context.EnginePrefs;
        string v = engine.GetString("__version__", "");
        // A version already in the file store is kept, not overwritten by the engine store's
        // value.
        if (!StreamPrefs.HasKey("__version__", false))
        {
            StreamPrefs.SetString("__version__", v, false);
        }

        int done = engine.GetInt("__use_stream_prefs__", 0);
        // With no version in the engine store the move counts as done, and the flag is set without
        // looking for marks.
        if (v.Length == 0)
        {
            if (done <= 0)
            {
                engine.SetInt("__use_stream_prefs__", 1);
                engine.Save();
            }

            return;
        }

        // A missing data list returns without setting the flag, so a later start can still do the
        // move.
        if (done > 0 || !context.Files.IsResInData(VERSION_FILE))
        {
            return;
        }

        long start = Stopwatch.GetTimestamp();
        foreach (JsonObject entry in Entries(JsonUtils.TryDecode(context.Files.ReadResStringInData(VERSION_FILE))))
        {
            if (LazyPrefix(TypeOf(entry)) is not { } prefix)
            {
                continue;
            }

            string key = prefix + PathOf(entry);
            if (engine.HasKey(key))
            {
                // The new mark is rebuilt from the list entry and stamped with the old version;
                // the old mark's value is not read, only its presence.
                entry["version"] = v;
                StreamPrefs.SetString(key, entry.ToJsonString(), false);
                engine.DeleteKey(key);
            }
        }

        // The new marks are saved before the done flag is set, so an interruption between them
        // does not record an unsaved move as finished.
        StreamPrefs.Save(false);
        engine.SetInt("__use_stream_prefs__", 1);
        engine.Save();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        context.EngineLog.Log("stream prefs resave cost time:  " + seconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Compares md5 values path by path, cleans up the data folder, then writes the new list and,
    /// only if nothing was left behind, the new version.
    /// </summary>
    private void Reconcile(CoreContext context, IResourceFiles files, string app)
    {
        // Left empty when the data folder has no readable list, which makes each package entry
        // count as changed. For a repeated path the first md5 wins.
        var dataMd5 = new Dictionary<string, string>(StringComparer.Ordinal);
        if (files.IsResInData(VERSION_FILE))
        {
            foreach (JsonObject entry in Entries(JsonUtils.TryDecode(files.ReadResStringInData(VERSION_FILE))))
            {
                dataMd5.TryAdd(PathOf(entry), JsonUtils.ScalarText(entry["md5"]) ?? "");
            }
        }

        string text = files.ReadResStringInApp(VORNUtils.Is32Bit() ? VERSION_FILE_32 : VERSION_FILE);
        // Thrown before any deletion, so an unreadable package list leaves the data files as they
        // were.
        JsonNode? list = JsonUtils.TryDecode(text) ?? throw new InvalidOperationException("The package's version list does not parse.");
        List<JsonObject>? failed = null;
        foreach (JsonObject entry in Entries(list))
        {
            string path = PathOf(entry);
            if (!RelativePath.IsSafe(path))
            {
                VORNLog.Warning(LogTag, "version entry skipped, its path leaves the data folder: {0}", path);
                continue;
            }

            string md5 = JsonUtils.ScalarText(entry["md5"]) ?? "";
            // Letter case is ignored, so "AB12" matches "ab12". A match keeps the data copy, and
            // only type 2 entries get their mark renewed with the new version.
            if (dataMd5.TryGetValue(path, out string? dataCopy) && string.Equals(dataCopy, md5, StringComparison.OrdinalIgnoreCase))
            {
                if (TypeOf(entry) == 2)
                {
                    SetLazyDownload(app, entry);
                }

                continue;
            }

            SetLazyDownload(app, entry);
            // A file absent from the data folder needs no delete and is no failure.
            if (files.IsResInData(path) && !files.DeleteRes(path))
            {
                (failed ??= []).Add(entry);
            }
        }

        bool complete = failed is null;
        // The &= operator evaluates its right side even when complete is already false, so one
        // failed delete does not stop the later ones.
        complete &= DeleteFolder(files, "src", res: true);
        complete &= DeleteFolder(files, "sdkchat", res: true);
        foreach (string file in s_reconcileFiles)
        {
            // A false result counts as failure only if the file still exists afterwards.
            complete &= files.DeleteFile(file) || !File.Exists(Path.Combine(VORNDef.DataPath, file));
        }

        complete &= DeleteFolder(files, "__tmp__res__", res: false);

        IPreferenceStore engine = context.EnginePrefs;
        engine.SetInt("__IOS32__FIRST__UPDATED__", 0);
        engine.SetInt("__IS__UPDATING__", 0);
        // replaced in one rename, so that a kill mid-write leaves the old list; a data folder that takes no
        // writes runs on from the package and reconciles again at the next start
        try
        {
            files.WriteRes(VERSION_FILE, failed is null ? text : Without(text, failed));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VORNLog.Warning(LogTag, "the data folder's version list cannot be written: {0}", e.Message);
            complete = false;
        }

        if (complete)
        {
            StreamPrefs.SetString("__tmp__version__", "", true);
            StreamPrefs.SetString("__version__", app, true);
        }
        else
        {
            VORNLog.Warning(LogTag, "package update left files behind; it runs again at the next start");
        }
    }

    /// <summary>
    /// Reports whether the folder is gone, so one that was never there counts as success. The res
    /// flag picks the resource folder or the data root, for the delete and the check alike.
    /// </summary>
    private static bool DeleteFolder(IResourceFiles files, string name, bool res)
    {
        bool deleted = res ? files.DeleteResDirectory(name) : files.DeleteFileDirectory(name);
        string full = res ? VORNDef.DataResPathNoFileProtocol + name : Path.Combine(VORNDef.DataPath, name);
        return deleted || !Directory.Exists(full);
    }

    // the changed entries whose data copy could not be deleted are left out, so they count as changed next time
    private static string Without(string text, List<JsonObject> failed)
    {
        // The caller has already decoded this same text, so the result is not null here. Parsing
        // again keeps the removals away from the caller's tree.
        JsonNode copy = JsonUtils.TryDecode(text)!;
        if (copy is JsonObject o && o["resources"] is JsonArray resources)
        {
            var paths = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonObject f in failed)
            {
                paths.Add(PathOf(f));
            }

            // Runs backwards because RemoveAt shifts later items down: removing index 2 of 5 moves
            // only items 3 and 4, already visited.
            for (int i = resources.Count - 1; i >= 0; i--)
            {
                if (resources[i] is JsonObject e && paths.Contains(PathOf(e)))
                {
                    resources.RemoveAt(i);
                }
            }
        }

        return copy.ToJsonString();
    }

    /// <summary>
    /// Yields the live nodes lazily, so callers may change an entry but must not add to or remove
    /// from the array while looping. A null list or another shape yields nothing.
    /// </summary>
    private static IEnumerable<JsonObject> Entries(JsonNode? list)
    {
        if (list is JsonObject o && o["resources"] is JsonArray resources)
        {
            foreach (JsonNode? node in resources)
            {
                if (node is JsonObject entry)
                {
                    yield return entry;
                }
            }
        }
    }

    private static string PathOf(JsonObject entry) => JsonUtils.ScalarText(entry["path"]) ?? "";

    /// <summary>
    /// A missing type, or one written as the string "2", gives 0, which has no prefix.
    /// </summary>
    private static int TypeOf(JsonObject entry) =>
        entry["type"] is JsonValue v && v.TryGetValue(out int t) ? t : 0;

    /// <summary>
    /// Null means the type is not deferred, and both callers skip such entries.
    /// </summary>
    private static string? LazyPrefix(int type) => type switch
    {
        2 => VORNDef.LazyLuaDownloadPrefix,
        3 => VORNDef.LazyLz4DownloadPrefix,
        4 => VORNDef.LazyWebDownloadPrefix,
        _ => null,
    };
}
