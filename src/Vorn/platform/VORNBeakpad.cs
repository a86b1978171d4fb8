using Vorn.Core;

namespace Vorn.Platform;

/// <summary>Installs the native crash handler over the crash folder.</summary>
/// <remarks>Thread: main only.</remarks>
public static class VORNBeakpad
{
    private const string Tag = "VORNBeakpad";

    /// <summary>Makes the crash folder when missing and installs the handler with it.</summary>
    public static void Setup()
    {
        string folder = VORNDef.CrashPath;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }

        PlatformContext.Current.CrashHandler.Install(folder, OnDump);
    }

    private static void OnDump(bool success, string path) => VORNLog.Warning(Tag, "crash dump {0}: {1}", success, path);
}
