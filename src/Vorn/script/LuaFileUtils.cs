using Vorn.Core;
using Vorn.Engine.Files;
using Vorn.Engine.Package;
using Vorn.Resources;

namespace Vorn.Script;

/// <summary>
/// Reads script files: for each search pattern the copy in the data folder's resource root wins, read as
/// plain bytes; otherwise the installed package's copy, read through the package helper. Names are confined
/// to the script tree: rooted names and "." or ".." segments find nothing.
/// </summary>
/// <remarks>Thread: main only (called from inside calls into the Lua state).</remarks>
public static class LuaFileUtils
{
    public const string Tag = "LuaFileUtils";

    private const string TestSuffix = "_test";

    /// <summary>The bytes of the script, or null when no pattern finds it (logged unless the name ends in "_test").</summary>
    public static byte[]? ReadFile(IReadOnlyList<string> patterns, string name) => ReadFile(patterns, name, out _);

    /// <summary>
    /// As <see cref="ReadFile(IReadOnlyList{string}, string)"/>, and says which copy was read: "package " and
    /// the file inside the package, or "data folder " and the file's full path.
    /// </summary>
    public static byte[]? ReadFile(IReadOnlyList<string> patterns, string name, out string? origin)
    {
        origin = null;
        if (name.EndsWith(VORNDef.LuaExt, StringComparison.Ordinal))
        {
            name = name[..^VORNDef.LuaExt.Length];
        }

        for (int i = 0; i < patterns.Count; i++)
        {
            string relative = patterns[i].Replace("?", name);
            if (!PackagePath.IsSafeEntryName(relative))
            {
                continue;
            }

            ResInfo? info = ResModule.GetResInfo(relative, false, true);
            // a damaged package copy counts as missing, never as a script of zeros
            if (info?.PathType == PathType.InApp && ApkUtils.TryGetFileContent(relative, true, out byte[] packaged))
            {
                origin = "package " + relative;
                return packaged;
            }

            if (info?.PathType == PathType.InData && ReadDataFile(info.Url) is { } bytes)
            {
                origin = "data folder " + info.Url;
                return bytes;
            }
        }

        if (!name.EndsWith(TestSuffix, StringComparison.Ordinal))
        {
            VORNLog.Error(Tag, "Can't find lua file [{0}].", name);
        }

        return null;
    }

    // a copy that is unreadable, not a regular file or too large is reported as missing
    private static byte[]? ReadDataFile(string path) => RegularFile.ReadAllBytes(path);
}
