using Vorn.Engine.Platform;

namespace Vorn.Client;

/// <summary>
/// What the command line asked for. Immutable; built once on the main thread before the engine starts.
/// </summary>
/// <param name="PackagePath">The installed package archive, or null to run without one.</param>
/// <param name="DataDirectory">The data folder, or null for the default under the user's data directory.</param>
/// <param name="Headless">Run the frame loop without a window.</param>
/// <param name="Frames">Exit after this many frames, or null to run until quit.</param>
/// <param name="ScreenshotPath">Write a PNG of the window here after a few frames, then exit.</param>
/// <param name="ShowHelp">Print the usage text and exit.</param>
/// <param name="StackTraces">Print warnings and errors with their stack traces on the console too, not only in the log file.</param>
/// <param name="MainScript">The script run first in place of "main", or null for "main".</param>
public sealed record ClientOptions(
    string? PackagePath,
    string? DataDirectory,
    bool Headless,
    int? Frames,
    string? ScreenshotPath,
    bool ShowHelp,
    bool StackTraces = false,
    string? MainScript = null)
{
    /// <summary>Frames drawn before the screenshot when no frame count is given.</summary>
    public const int DefaultScreenshotFrames = 40;

    /// <summary>Relative location of the package that the content build writes.</summary>
    public const string DefaultPackagePath = "out/package/vorn.apk";

    /// <summary>How many frames to run before exiting, or null to run until quit.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath is null ? null : DefaultScreenshotFrames);

    /// <summary>
    /// What the engine's application is told: the folders and package, with relative paths made full, and
    /// the package's own version, so a newer package is seen as an update.
    /// </summary>
    public ApplicationOptions ToApplicationOptions(string workingDirectory, Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(workingDirectory);
        ArgumentNullException.ThrowIfNull(getEnvironment);
        string? package = PackagePath is null ? null : Path.GetFullPath(PackagePath, workingDirectory);
        ApplicationOptions options = new()
        {
            WorkingDirectory = workingDirectory,
            DataDirectory = DataDirectory is null
                ? ApplicationOptions.DefaultDataDirectory(getEnvironment)
                : Path.GetFullPath(DataDirectory, workingDirectory),
            CacheDirectory = ApplicationOptions.DefaultCacheDirectory(getEnvironment),
            PackagePath = package,
        };
        return package is not null && PackageVersion.Read(package) is { } version ? options with { Version = version } : options;
    }
}
