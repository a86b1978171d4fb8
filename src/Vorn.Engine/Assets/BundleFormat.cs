namespace Vorn.Engine.Assets;

/// <summary>
/// The bundle container: a zip archive with a table of contents "toc.json" and one entry per blob
/// under "blobs/". Shared by the reader and the build tool. Any thread.
/// </summary>
public static class BundleFormat
{
    /// <summary>Entry name of the table of contents.</summary>
    public const string TocEntry = "toc.json";

    /// <summary>Folder of blob entries.</summary>
    public const string BlobFolder = "blobs/";

    /// <summary>File extension of bundles.</summary>
    public const string Extension = ".bytes";

    /// <summary>Name of the manifest asset in the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Version written into and required from tables of contents.</summary>
    public const int FormatVersion = 1;

    /// <summary>Largest table of contents, in bytes.</summary>
    public const int MaxTocSize = 64 * 1024 * 1024;

    /// <summary>Deepest JSON nesting accepted in a table of contents.</summary>
    public const int MaxJsonDepth = 512;

    /// <summary>Most objects in one bundle.</summary>
    public const int MaxObjects = 1_000_000;

    /// <summary>Most scene objects in one template or scene.</summary>
    public const int MaxNodes = 1_000_000;

    /// <summary>Deepest scene object nesting in one template or scene.</summary>
    public const int MaxNodeDepth = 128;

    /// <summary>Most elements of one list or array field.</summary>
    public const int MaxListLength = 16 * 1024 * 1024;
}
