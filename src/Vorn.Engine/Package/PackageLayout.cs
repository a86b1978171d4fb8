namespace Vorn.Engine.Package;

/// <summary>Fixed places inside an installed package. Any thread.</summary>
public static class PackageLayout
{
    /// <summary>Folder of the archive that holds everything the client reads.</summary>
    public const string AssetsFolder = "assets/";

    /// <summary>The platform folder of this build.</summary>
    public const string Platform = "Android";

    /// <summary>Bundle folder relative to the assets folder: "Bundles/Android/".</summary>
    public const string RelativeBundleFolder = "Bundles/" + Platform + "/";

    /// <summary>Archive entry name of a file relative to the assets folder.</summary>
    public static string AssetEntry(string relativePath) => AssetsFolder + relativePath;

    /// <summary>Archive entry name of a file relative to the bundle folder.</summary>
    public static string BundleEntry(string relativePath) => AssetsFolder + RelativeBundleFolder + relativePath;
}
