using Vorn.Core;

namespace Vorn.Platform;

/// <summary>Installs the native crash handler over the crash folder.</summary>
/// <remarks>Thread: main only.</remarks>
public static class VORNBeakpad
{
    private const string Tag = "VORNBeakpad";

    /// <summary>
    /// Makes the crash folder when missing and installs the handler with it. A data folder that cannot hold
    /// the crash folder (a file in its place, no write access) leaves crash dumps off, and the start goes on.
    /// </summary>
    public static void Setup()
    {
        string folder;
        try
        {
            folder = VORNDef.CrashPath;
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VORNLog.Warning(Tag, "crash dumps are off, the crash folder cannot be made: {0}", e.Message);
            return;
        }

        PlatformContext.Current.CrashHandler.Install(folder, OnDump);
    }

    private static void OnDump(bool success, string path) => VORNLog.Warning(Tag, "crash dump {0}: {1}", success, path);
}
