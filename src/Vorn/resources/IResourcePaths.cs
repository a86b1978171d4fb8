namespace Vorn.Resources;

/// <summary>The fixed roots of the resource layout, as the application core computes them at start.</summary>
/// <remarks>Thread: main only. Folder values end with "/" except <see cref="DataPath"/> and <see cref="AppPath"/>.</remarks>
public interface IResourcePaths
{
    /// <summary>The writable data folder, without a final "/".</summary>
    string DataPath { get; }

    /// <summary>The application data path (on Android the installed package file).</summary>
    string AppPath { get; }

    /// <summary>Root of root-relative file operations.</summary>
    string RootPath { get; }

    /// <summary>"Bundles/" + platform + "/".</summary>
    string RelativeResPath { get; }

    /// <summary>The data folder's bundle folder.</summary>
    string DataResPathNoFileProtocol { get; }

    /// <summary>The same as a file URL.</summary>
    string DataResPath { get; }

    /// <summary>The package's bundle folder as a path inside the package file.</summary>
    string AppResPathNoFileProtocol { get; }

    /// <summary>The same as a URL the engine can load from.</summary>
    string AppResPath { get; }

    /// <summary>The package's assets folder.</summary>
    string AppRawPath { get; }
}
