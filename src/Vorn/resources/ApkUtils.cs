namespace Vorn.Resources;

/// <summary>
/// Files inside the installed package, by paths relative to its assets folder, through the package helper.
/// </summary>
/// <remarks>Thread: main only. With no package installed nothing exists and every read is empty.</remarks>
public static class ApkUtils
{
    /// <summary>Whether the package holds the file; <paramref name="isLua"/> only for script files.</summary>
    public static bool IsFileExist(string fn, bool isLua = false) =>
        ResourceContext.Current.Package?.DllAUIsFileExist(fn, isLua) is { } found && found != 0;

    /// <summary>Size in bytes of the package file; exactly what <see cref="GetFileContent"/> returns.</summary>
    public static uint GetFileSize(string fn, bool isLua = false) =>
        ResourceContext.Current.Package?.DllAUGetFileSize(fn, isLua) ?? 0u;

    /// <summary>
    /// The file's content, sized by the helper's answer; never null. A missing file, and one whose bytes
    /// fail the package's checks, give the empty array: a damaged file counts as missing.
    /// </summary>
    public static byte[] GetFileContent(string fn, bool isLua = false) =>
        TryGetFileContent(fn, isLua, out byte[] content) ? content : [];

    /// <summary>The file's checked content; false when it is missing or damaged.</summary>
    public static bool TryGetFileContent(string fn, bool isLua, out byte[] content)
    {
        content = [];
        var package = ResourceContext.Current.Package;
        if (package is null)
        {
            return false;
        }

        uint size = package.DllAUGetFileSize(fn, isLua);
        var buffer = size == 0 ? [] : new byte[size];
        if (package.DllAUGetFileContent(fn, buffer, isLua) == 0)
        {
            return false;
        }

        content = buffer;
        return true;
    }

    /// <summary>The status text of the script runtime.</summary>
    public static string GetLuaStatus() => ResourceContext.Current.Package?.DllAUGetLuaStatus() ?? string.Empty;

    public static int CreateInstance() => ResourceContext.Current.Package?.DllAUCreateInstance() ?? 0;

    public static void DestroyInstance() => ResourceContext.Current.Package?.DllAUDestroyInstance();
}
