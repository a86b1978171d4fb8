using System.Text.Json.Nodes;
using Vorn.Engine.Files;

namespace Vorn.Core;

/// <summary>The start-up configuration: built-in defaults overlaid with "config.json".</summary>
/// <remarks>Thread: main only. State lives in <see cref="CoreContext.Current"/>.</remarks>
public static class VORNConf
{
    /// <summary>Host defaults of the deployment: the development hosts on loopback.</summary>
    public const string DefaultBackDomain = "http://127.0.0.1:7080/";
    public const string DefaultResDomain = "http://127.0.0.1:7080/";
    public const string DefaultUploadDomain = "http://127.0.0.1:7080/";

    private static ConfigState C => CoreContext.Current.Conf;

    internal static JsonNode? Data => C.Data;

    public static string Name => C.Name;

    public static OrderedStringSet ABDirs => C.ABDirs;

    public static OrderedStringSet ABDirs2 => C.ABDirs2;

    public static OrderedStringSet CacheABs => C.CacheABs;

    public static IReadOnlyList<string> PreloadABs => C.PreloadABs;

    public static IReadOnlyList<string> ShaderDirs => C.ShaderDirs;

    public static bool IsTest => C.IsTest;

    public static string BackDomain => C.BackDomain;

    public static string ResDomain => C.ResDomain;

    public static string UploadDomain => C.UploadDomain;

    public static string VersionCheckUrl => C.VersionCheckUrl;

    public static string CdnUrl => C.CdnUrl;

    public static string AvatarUrl => C.AvatarUrl;

    public static string ChatResUrl => C.ChatResUrl;

    public static string UploadUrl => C.UploadUrl;

    public static OrderedStringSet SupportLangs => C.SupportLangs;

    public static IReadOnlyDictionary<string, string> SpecialLangs => C.SpecialLangs;

    public static string Tag => C.Tag;

    public static int Num => C.Num;

    public static string Version => C.Version;

    public static string AccountDesc => C.AccountDesc;

    /// <summary>Loads the text of "config.json" over the defaults; text that does not parse counts as empty.</summary>
    public static void InitConfig(string? text) => C.InitConfig(text);

    /// <summary>
    /// The text of "config.json": the copy in the data folder's bundle folder when it exists, else the
    /// package's copy as <paramref name="readPackageFile"/> returns it for the relative bundle path, else "".
    /// </summary>
    public static string ReadConfigText(Func<string, string?> readPackageFile)
    {
        const string name = "config.json";
        if (RegularFile.ReadAllText(VORNDef.DataResPathNoFileProtocol + name) is { } data)
        {
            return data;
        }

        return readPackageFile((VORNDef.RelativeResPath ?? "") + name) ?? "";
    }

    public static void SetCdnUrl(string? url) => C.SetCdnUrl(url);

    public static void SetResDomain(string? domain) => C.SetResDomain(domain);

    public static void SetBackDomain(string? domain) => C.SetBackDomain(domain);

    public static void SetUploadDomain(string? domain) => C.SetUploadDomain(domain);
}
