using Vorn.Core;

namespace Vorn.Resources;

/// <summary>The application core's paths, read on every use; root-relative paths stay inside the data folder.</summary>
/// <remarks>Thread: main only. The bundle roots are empty until the core has fixed them at start.</remarks>
internal sealed class CoreResourcePaths : IResourcePaths
{
    public string DataPath => VORNDef.DataPath;

    public string AppPath => VORNDef.AppPath;

    public string RootPath => VORNDef.DataPath + "/" + ResourcePaths.RootFolder + "/";

    public string RelativeResPath => VORNDef.RelativeResPath ?? string.Empty;

    public string DataResPathNoFileProtocol => VORNDef.DataResPathNoFileProtocol;

    public string DataResPath => VORNDef.DataResPath ?? string.Empty;

    public string AppResPathNoFileProtocol => VORNDef.AppResPathNoFileProtocol ?? string.Empty;

    public string AppResPath => VORNDef.AppResPath ?? string.Empty;

    public string AppRawPath => VORNDef.AppRawPath ?? string.Empty;
}
