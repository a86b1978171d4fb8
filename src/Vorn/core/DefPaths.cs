/*
 * Builds the folder paths and URLs of one context from its IAppInfo, in three ways. Platform,
 * PkgName, AppPath, StrPath and DataPath read the app info on each call, so they follow its
 * changes. The folders under DataPath are built on first read and then kept, which fixes them to
 * the DataPath of that moment. RelativeResPath, DataResPath, AppRawPath and the two AppResPath
 * forms stay null until InitResSetting has run, so call it before reading them.
 */
using System.Globalization;
using Vorn.Core.Host;
using Vorn.Engine.Platform;

namespace Vorn.Core;

/// <summary>The path state behind <see cref="VORNDef"/> for one context.</summary>
/// <remarks>Thread: main only, like the paths' users.</remarks>
internal sealed class DefPaths
{
    private readonly IAppInfo _app;
    private string? _dataResPathNoFileProtocol;
    private string? _databasesPath;
    private string? _picturesPath;
    private string? _crashesPath;
    private string? _logsPath;
    private string? _streamPrefsPath;

    public DefPaths(CoreContext context) => _app = context.App;

    public string? RelativeResPath { get; private set; }

    public string? DataResPath { get; private set; }

    public string? AppResPathNoFileProtocol { get; private set; }

    public string? AppRawPath { get; private set; }

    public string? AppResPath { get; private set; }

    public RuntimePlatform Platform => _app.Platform;

    public string PkgName => _app.Identifier;

    public string AppPath => _app.DataPath;

    public string StrPath => _app.StreamingAssetsPath;

    public string DataPath => _app.PersistentDataPath;

    public string DatabasePath => Folder(ref _databasesPath, "{0}/Databases/");

    public string PicturePath => Folder(ref _picturesPath, "{0}/Pictures/");

    public string CrashPath => Folder(ref _crashesPath, "{0}/Crashes/");

    public string LogPath => Folder(ref _logsPath, "{0}/Logs/");

    public string StreamPrefsPath => Folder(ref _streamPrefsPath, "{0}/StreamPrefs/");

    /// <summary>
    /// Kept after the first read like the folders above, but the directory is not created here.
    /// With DataPath "/d" and a ResDir of "r" on Android it is "/d/r/Android/".
    /// </summary>
    public string DataResPathNoFileProtocol
    {
        get
        {
            if (string.IsNullOrEmpty(_dataResPathNoFileProtocol))
            {
                _dataResPathNoFileProtocol = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/", DataPath, VORNDef.ResDir, GetBuildPlatformName());
            }

            return _dataResPathNoFileProtocol;
        }
    }

    public string EditorProductFullPath => Path.GetFullPath(VORNDef.ProductDir, _app.WorkingDirectory);

    public string EditorResFullPath => Path.GetFullPath(VORNDef.ResBuildDir, _app.WorkingDirectory);

    public string EditorRawFullPath => Path.GetFullPath(VORNDef.ProductDir, _app.WorkingDirectory);

    /// <summary>
    /// On a platform with no case below, RelativeResPath and DataResPath are still set, while the
    /// others keep their earlier values, null at first.
    /// </summary>
    public void InitResSetting()
    {
        string platformName = GetBuildPlatformName();
        string protocol = GetFileProtocol();
        RelativeResPath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", VORNDef.ResDir, platformName);
        DataResPath = protocol + DataResPathNoFileProtocol;
        switch (_app.Platform)
        {
            case RuntimePlatform.Android:
                AppRawPath = string.Format(CultureInfo.InvariantCulture, "{0}{1}/", AppPath, "!/assets");
                AppResPath = string.Format(CultureInfo.InvariantCulture, "jar:{0}{1}{2}{3}/{4}/", protocol, AppPath, "!/assets/", VORNDef.ResDir, platformName);
                AppResPathNoFileProtocol = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}/{3}/", AppPath, "!/assets/", VORNDef.ResDir, platformName);
                break;
            case RuntimePlatform.OSXPlayer:
            case RuntimePlatform.WindowsPlayer:
            case RuntimePlatform.IPhonePlayer:
                AppRawPath = string.Format(CultureInfo.InvariantCulture, "{0}/", StrPath);
                AppResPath = string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}/{3}/", protocol, StrPath, VORNDef.ResDir, platformName);
                AppResPathNoFileProtocol = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/", StrPath, VORNDef.ResDir, platformName);
                break;
            case RuntimePlatform.OSXEditor:
            case RuntimePlatform.WindowsEditor:
                AppRawPath = string.Format(CultureInfo.InvariantCulture, "{0}/", EditorRawFullPath);
                // The build folder takes the place of ResDir here, so only the platform folder is
                // appended.
                AppResPath = string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}/", protocol, EditorResFullPath, platformName);
                AppResPathNoFileProtocol = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", EditorResFullPath, platformName);
                break;
        }
    }

    /// <summary>
    /// Both editors, OSXEditor included, take the "Windows" default, so InitResSetting points them
    /// at that folder.
    /// </summary>
    public string GetBuildPlatformName() => _app.Platform switch
    {
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        _ => "Windows",
    };

    public string GetFileProtocol() =>
        _app.Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer ? "file:///" : "file://";

    /// <summary>
    /// The cache is set only after the directory exists, so a failed creation throws and the next
    /// read tries again. Once it is set, the disk is not checked again.
    /// </summary>
    private string Folder(ref string? cache, string format)
    {
        if (string.IsNullOrEmpty(cache))
        {
            string path = string.Format(CultureInfo.InvariantCulture, format, DataPath);
            if (!Directory.Exists(path))
            {
                Directory.CreateDirectory(path);
            }

            cache = path;
        }

        return cache;
    }
}
