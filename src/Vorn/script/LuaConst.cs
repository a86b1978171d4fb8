namespace Vorn.Script;

/// <summary>Fixed settings of the script host for this build (the Android client). Any thread.</summary>
public static class LuaConst
{
    /// <summary>Platform folder name.</summary>
    public const string osDir = "Android";

    /// <summary>Register the socket modules in the preload table.</summary>
    public const bool openLuaSocket = true;

    /// <summary>The remote debugging hook is off in this build.</summary>
    public static readonly bool openLuaDebugger;

    /// <summary>The remote debugging tool's subfolder under <see cref="luaResDir"/>.</summary>
    public const string RemoteDebugFolder = "RemoteDebug";

    /// <summary>Base of the remote-debugging folder: the data folder, the platform folder and "Lua".</summary>
    public static string luaResDir => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", Vorn.Core.VORNDef.DataPath, osDir);

    /// <summary>Where the remote debugging tool's script files are looked for.</summary>
    public static string RemoteDebugDir => luaResDir + "/" + RemoteDebugFolder;

    /// <summary>The build-flag globals in the order they are set; an Android client sets exactly two of them.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, bool>> BuildFlags =
    [
        new("ENGINE_EDITOR", false),
        new("ENGINE_EDITOR_WIN", false),
        new("ENGINE_EDITOR_OSX", false),
        new("ENGINE_STANDALONE", false),
        new("ENGINE_STANDALONE_WIN", false),
        new("ENGINE_STANDALONE_OSX", false),
        new("ENGINE_IOS", false),
        new("ENGINE_ANDROID", true),
        new("VORN_DEBUG", false),
        new("VORN_BUNDLE", false),
        new("IS_CLIENT", true),
        new("VORN_TEST", false),
        new("VORN_TESTLANG", false),
        new("VORN_TESTAB", false),
        new("VORN_KO_KR_TEST", false),
    ];

    /// <summary>The two folders scripts are looked up in, in search order.</summary>
    public static readonly IReadOnlyList<string> SearchFolders = ["src/", "src/base/"];
}
