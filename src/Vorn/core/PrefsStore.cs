/*
 * Keeps preferences in an in-memory map while Enabled is set; while it is not, gets, sets, deletes
 * and saves go to the engine's own store. Load picks the path and fills the map, and changes reach
 * the file only through Save. The includeOld flag lets a call also consult or update the engine's
 * store. A file that cannot be read switches the store off, which sends later calls to the engine.
 */
using System.Text.Json.Nodes;
using Vorn.Core.Host;
using Vorn.Engine.Files;
using Vorn.Engine.Prefs;

namespace Vorn.Core;

/// <summary>The preference store behind <see cref="StreamPrefs"/> for one context.</summary>
/// <remarks>
/// Thread: main only. The file is a <see cref="PreferenceFileKind.StreamPrefs"/> file of the shared
/// <see cref="PreferenceFile"/> codec; files of its first layout still load, and the next save rewrites them.
/// </remarks>
internal sealed class PrefsStore
{
    private readonly CoreContext _context;
    private Dictionary<string, PreferenceValue> _dictionary = new(StringComparer.Ordinal);

    public PrefsStore(CoreContext context) => _context = context;

    public bool Enabled { get; set; }

    public string Path { get; private set; } = "";

    /// <summary>Runs after the temporary file is written and before it replaces the target.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    private IPreferenceStore Engine => _context.EnginePrefs;

    /// <summary>
    /// True only when a file was read. False does not by itself mean failure: it also covers a
    /// disabled store, a path that is already current without reload, and a file that does not
    /// exist.
    /// </summary>
    public bool Load(string path, bool reload)
    {
        if (!Enabled)
        {
            return false;
        }

        if (string.Equals(path, Path, StringComparison.Ordinal) && !reload)
        {
            return false;
        }

        // Set before the existence check, so a path with no file yet still becomes the target of
        // the next Save.
        Path = path;
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            // The map is replaced only once Read has succeeded. A null result, for a file gone
            // since the check above, is turned into an exception and takes the same failure path
            // as a damaged file.
            _dictionary = PreferenceFile.Read(path, PreferenceFileKind.StreamPrefs) ?? throw new FileNotFoundException("preference file went away", path);
            return true;
        }
        catch (Exception e)
        {
            _context.Log.Error("StreamPrefs", e.ToString(), null);
            KeepAside(path);
            // With the store off, Save goes to the engine and leaves the unreadable file as it is.
            Enabled = false;
            return false;
        }
    }

    /// <summary>
    /// While disabled, the engine's store is saved whatever includeOld says; while enabled, it is
    /// saved only on request and after the own file is written.
    /// </summary>
    public void Save(bool includeOld)
    {
        if (!Enabled)
        {
            Engine.Save();
            return;
        }

        if (string.IsNullOrEmpty(Path))
        {
            _context.EngineLog.Log("Save StreamPrefs Fail!(Empty path)");
            return;
        }

        PreferenceFile.Write(Path, _dictionary, PreferenceFileKind.StreamPrefs, BeforeReplace);
        if (includeOld)
        {
            Engine.Save();
        }
    }

    public bool HasKey(string key, bool includeOld)
    {
        if (!Enabled)
        {
            return Engine.HasKey(key);
        }

        return _dictionary.ContainsKey(key) || (includeOld && Engine.HasKey(key));
    }

    public void DeleteKey(string key)
    {
        if (!Enabled)
        {
            Engine.DeleteKey(key);
            return;
        }

        _dictionary.Remove(key);
    }

    public void DeleteAll()
    {
        if (!Enabled)
        {
            Engine.DeleteAll();
            return;
        }

        _dictionary.Clear();
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!Enabled)
        {
            return Engine.GetInt(key, defaultValue);
        }

        if (!_dictionary.TryGetValue(key, out PreferenceValue v))
        {
            return defaultValue;
        }

        // The default stands in only for a missing key. A key held as another kind throws, so
        // reading a stored float as an integer fails instead of rounding.
        return v.Kind == PreferenceKind.Int ? v.Int : throw Mismatch(key, v, "an integer");
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!Enabled)
        {
            return Engine.GetFloat(key, defaultValue);
        }

        if (!_dictionary.TryGetValue(key, out PreferenceValue v))
        {
            return defaultValue;
        }

        return v.Kind == PreferenceKind.Float ? v.Float : throw Mismatch(key, v, "a float");
    }

    /// <summary>
    /// While enabled, the own map wins; includeOld only decides whether a key missing there is
    /// looked up in the engine's store before the default is used.
    /// </summary>
    public string? GetString(string key, string defaultValue, bool includeOld)
    {
        if (!Enabled)
        {
            return Engine.GetString(key, defaultValue);
        }

        if (!_dictionary.TryGetValue(key, out PreferenceValue v))
        {
            return includeOld ? Engine.GetString(key, defaultValue) : defaultValue;
        }

        return v.Kind == PreferenceKind.Text ? v.Text : throw Mismatch(key, v, "a text");
    }

    public void SetInt(string key, int value)
    {
        if (!Enabled)
        {
            Engine.SetInt(key, value);
        }
        else if (!string.IsNullOrEmpty(key))
        {
            // Reached only with a non-empty key; null and empty keys are dropped without an error.
            _dictionary[key] = PreferenceValue.FromInt(value);
        }
    }

    public void SetFloat(string key, float value)
    {
        if (!Enabled)
        {
            Engine.SetFloat(key, value);
        }
        else if (!string.IsNullOrEmpty(key))
        {
            _dictionary[key] = PreferenceValue.FromFloat(value);
        }
    }

    public void SetString(string key, string? value, bool includeOld)
    {
        if (!Enabled)
        {
            Engine.SetString(key, value ?? "");
            return;
        }

        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        // The own map is given null as it is, while the engine's store below gets an empty string
        // in its place.
        _dictionary[key] = PreferenceValue.FromText(value);
        if (includeOld)
        {
            Engine.SetString(key, value ?? "");
        }
    }

    /// <summary>
    /// Reads a version record stored as a JSON object text. All three members must be present;
    /// otherwise the result is false with empty texts and size 0. A key that does exist is then
    /// reported in the log, which separates an unreadable record from a missing one.
    /// </summary>
    public bool CheckOutVersionPrefs(string key, out string res, out string md5, out int size)
    {
        res = "";
        md5 = "";
        size = 0;
        JsonNode? node = JsonUtils.TryDecode(GetString(key, "", false));
        if (node is not JsonObject o || !o.ContainsKey("res") || !o.ContainsKey("md5") || !o.ContainsKey("size"))
        {
            // kept: deleting it would make a bundle that is not there count as present for good
            if (HasKey(key, false))
            {
                VORNLog.Error("StreamPrefs", "unreadable version record kept: {0}", key);
            }

            return false;
        }

        res = JsonUtils.ScalarText(o["res"]) ?? "";
        md5 = JsonUtils.ScalarText(o["md5"]) ?? "";
        // Drops the fraction, then clamps to the int range before the cast: 12.9 gives 12 and
        // 3000000000 gives 2147483647. A size that is not a number gives 0 and the record still
        // counts as read.
        size = o["size"] is JsonValue s && s.TryGetValue(out double d) ? (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue) : 0;
        return true;
    }

    /// <summary>
    /// A new list, so the caller may delete keys while going through it. It holds the own map's
    /// keys only, never the engine's.
    /// </summary>
    public List<string> Keys() => [.. _dictionary.Keys];

    private static InvalidCastException Mismatch(string key, PreferenceValue v, string wanted) =>
        new($"preference \"{key}\" holds {v.KindName}, not {wanted}");

    private static void KeepAside(string path)
    {
        // the next save would overwrite what may still be recovered by hand; a FIFO or a device in the
        // file's place holds nothing to keep, and copying it would block
        if (RegularFile.IsOtherKind(path))
        {
            return;
        }

        // Failures to copy are swallowed because Load still has to switch the store off after this
        // call.
        try
        {
            // Overwrites an earlier .bad copy, so only the latest unreadable file is kept.
            File.Copy(path, path + ".bad", true);
        }
        catch (Exception)
        {
        }
    }
}
