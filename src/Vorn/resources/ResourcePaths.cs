namespace Vorn.Resources;

/// <summary>The resource roots of an Android layout over a data folder and a package file.</summary>
/// <remarks>
/// Thread: any (immutable). Root-relative file operations work inside the data folder's "root/" folder:
/// scripts must not reach arbitrary places of the machine through them.
/// </remarks>
public sealed class ResourcePaths : IResourcePaths
{
    /// <summary>The platform folder of this build.</summary>
    public const string Platform = "Android";

    /// <summary>Folder of the data folder that root-relative paths live in.</summary>
    public const string RootFolder = "root";

    private ResourcePaths(string dataPath, string appPath)
    {
        DataPath = dataPath.TrimEnd('/');
        AppPath = appPath;
        RootPath = DataPath + "/" + RootFolder + "/";
        RelativeResPath = "Bundles/" + Platform + "/";
        DataResPathNoFileProtocol = DataPath + "/" + RelativeResPath;
        DataResPath = FileProtocol + DataResPathNoFileProtocol;
        AppResPathNoFileProtocol = AppPath + "!/assets/" + RelativeResPath;
        AppResPath = "jar:" + FileProtocol + AppResPathNoFileProtocol;
        AppRawPath = AppPath + "!/assets" + "/";
    }

    /// <summary>The file URL prefix on this platform.</summary>
    public static string FileProtocol => "file://";

    public string DataPath { get; }

    public string AppPath { get; }

    public string RootPath { get; }

    public string RelativeResPath { get; }

    public string DataResPathNoFileProtocol { get; }

    public string DataResPath { get; }

    public string AppResPathNoFileProtocol { get; }

    public string AppResPath { get; }

    public string AppRawPath { get; }

    /// <summary>The layout over the data folder <paramref name="dataPath"/> and the package file <paramref name="packagePath"/>.</summary>
    public static ResourcePaths ForAndroid(string dataPath, string packagePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        ArgumentNullException.ThrowIfNull(packagePath);
        return new ResourcePaths(dataPath, packagePath);
    }
}
