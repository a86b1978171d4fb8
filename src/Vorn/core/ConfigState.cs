/*
 * Holds the typed settings of one context, read from a JSON text. InitConfig first puts the
 * default domains and the URLs built from them in place, then decodes the text, lets Apply overlay
 * the members it can use, and last picks the account text for the game language. Call it before
 * the four setters, since it overwrites what they set.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorn.Core;

/// <summary>The configuration behind <see cref="VORNConf"/> for one context.</summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class ConfigState
{
    private readonly CoreContext _context;

    public ConfigState(CoreContext context) => _context = context;

    /// <summary>
    /// Root node of the last text given to InitConfig; null after empty or malformed text, and not
    /// necessarily an object.
    /// </summary>
    public JsonNode? Data { get; private set; }

    public string Name { get; private set; } = "";

    public OrderedStringSet ABDirs { get; private set; } = new();

    public OrderedStringSet ABDirs2 { get; private set; } = new();

    public OrderedStringSet CacheABs { get; private set; } = new();

    public IReadOnlyList<string> PreloadABs { get; private set; } = [];

    public IReadOnlyList<string> ShaderDirs { get; private set; } = [];

    public bool IsTest { get; private set; }

    public string BackDomain { get; private set; } = "";

    public string ResDomain { get; private set; } = "";

    public string UploadDomain { get; private set; } = "";

    public string VersionCheckUrl { get; private set; } = "";

    public string CdnUrl { get; private set; } = "";

    public string AvatarUrl { get; private set; } = "";

    public string ChatResUrl { get; private set; } = "";

    public string UploadUrl { get; private set; } = "";

    public OrderedStringSet SupportLangs { get; private set; } = new();

    public IReadOnlyDictionary<string, string> SpecialLangs { get; private set; } = new Dictionary<string, string>();

    public string Tag { get; private set; } = "";

    public int Num { get; private set; }

    public string Version { get; private set; } = "";

    public string AccountDesc { get; private set; } = "";

    /// <summary>
    /// A repeated call resets the domains and URLs, but Name, Num, the lists and the like keep
    /// their earlier values when the new text lacks them.
    /// </summary>
    public void InitConfig(string? text)
    {
        BackDomain = VORNConf.DefaultBackDomain;
        ResDomain = VORNConf.DefaultResDomain;
        UploadDomain = VORNConf.DefaultUploadDomain;
        VersionCheckUrl = BackDomain + "api/v1";
        CdnUrl = ResDomain + "res/";
        AvatarUrl = ResDomain + "avatars/";
        ChatResUrl = ResDomain + "chat_res/";
        UploadUrl = UploadDomain;

        JsonNode? data;
        bool isNull = false;
        try
        {
            data = string.IsNullOrEmpty(text) ? null : JsonUtils.Decode(text);
            // Non-empty text that decodes to null is told apart from empty or malformed text: it
            // returns early and leaves AccountDesc as it was, while the others go on to "Account".
            isNull = data == null && !string.IsNullOrEmpty(text);
        }
        catch (JsonException)
        {
            data = null;
        }

        Data = data;
        if (isNull)
        {
            return;
        }

        JsonObject? o = data as JsonObject;
        if (o != null)
        {
            Apply(o);
        }

        // Asked after Apply, so a language choice that reads this state sees the new values.
        string lang = _context.GameLanguage();
        AccountDesc = "Account";
        if (o != null && o["account_desc"] is JsonObject desc && JsonUtils.ScalarText(desc[lang]) is { } text2)
        {
            AccountDesc = text2;
        }
    }

    public void SetCdnUrl(string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            CdnUrl = value;
        }
    }

    /// <summary>
    /// URLs already built do not follow: a new ResDomain leaves CdnUrl, AvatarUrl and ChatResUrl
    /// unchanged.
    /// </summary>
    public void SetResDomain(string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            ResDomain = value;
        }
    }

    public void SetBackDomain(string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            BackDomain = value;
        }
    }

    public void SetUploadDomain(string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            UploadDomain = value;
        }
    }

    /// <summary>
    /// The helpers return null for a member they cannot use, and ?? then keeps the current value,
    /// so a default URL stays unless the text names its own.
    /// </summary>
    private void Apply(JsonObject o)
    {
        Name = Text(o, "name") ?? Name;
        ABDirs = Set(o, "ab_dirs") ?? ABDirs;
        ABDirs2 = Set(o, "ab_dirs2") ?? ABDirs2;
        CacheABs = Set(o, "cache_abs") ?? CacheABs;
        PreloadABs = List(o, "preload_abs") ?? PreloadABs;
        ShaderDirs = List(o, "shader_dirs") ?? ShaderDirs;
        // Only a JSON true or false counts; a number or string leaves IsTest unchanged.
        if (o["test"] is JsonValue test && test.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
        {
            IsTest = test.GetValue<bool>();
        }

        VersionCheckUrl = Text(o, "vc_url") ?? VersionCheckUrl;
        CdnUrl = Text(o, "cdn_url") ?? CdnUrl;
        AvatarUrl = Text(o, "avatar_url") ?? AvatarUrl;
        ChatResUrl = Text(o, "chat_res_url") ?? ChatResUrl;
        UploadUrl = Text(o, "upload_url") ?? UploadUrl;
        SupportLangs = Set(o, "support_langs") ?? SupportLangs;
        if (o["special_langs"] is JsonObject special)
        {
            // Built anew and swapped in whole, so entries of an earlier text do not linger and an
            // empty object clears the map.
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (KeyValuePair<string, JsonNode?> member in special)
            {
                if (JsonUtils.ScalarText(member.Value) is { } to)
                {
                    map[member.Key] = to;
                }
            }

            SpecialLangs = map;
        }

        Tag = Text(o, "tag") ?? Tag;
        if (o["num"] is JsonValue num && num.GetValueKind() == JsonValueKind.Number && num.TryGetValue(out double n))
        {
            // Drops the fraction and limits the range before the cast: 3.9 gives 3, -3.9 gives -3
            // and 3000000000 gives 2147483647.
            Num = (int)Math.Clamp(Math.Truncate(n), int.MinValue, int.MaxValue);
        }

        Version = Text(o, "version") ?? Version;
    }

    private static string? Text(JsonObject o, string key) => JsonUtils.ScalarText(o[key]);

    /// <summary>
    /// Null means no array, so Apply keeps the old set; an empty array gives an empty set that
    /// replaces it.
    /// </summary>
    private static OrderedStringSet? Set(JsonObject o, string key)
    {
        if (o[key] is not JsonArray array)
        {
            return null;
        }

        var set = new OrderedStringSet();
        foreach (JsonNode? element in array)
        {
            if (JsonUtils.ScalarText(element) is { } item)
            {
                set.Add(item);
            }
        }

        return set;
    }

    /// <summary>
    /// Follows the null rule of Set; order and repeats are kept, and elements without scalar text
    /// are skipped.
    /// </summary>
    private static List<string>? List(JsonObject o, string key)
    {
        if (o[key] is not JsonArray array)
        {
            return null;
        }

        var list = new List<string>(array.Count);
        foreach (JsonNode? element in array)
        {
            if (JsonUtils.ScalarText(element) is { } item)
            {
                list.Add(item);
            }
        }

        return list;
    }
}
