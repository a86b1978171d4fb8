using Vorn.Core;
using Vorn.Engine.Package;

namespace Vorn.Script;

/// <summary>
/// Reads script files: for each search pattern the copy in the data folder's resource root wins, read as
/// plain bytes; otherwise the installed package's copy, read through the package helper. Names are confined
/// to the script tree: rooted names and "." or ".." segments find nothing.
/// </summary>
/// <remarks>Thread: main only (called from inside calls into the Lua state).</remarks>
public sealed class LuaFileUtils
{
    public const string Tag = "LuaFileUtils";

    private const string TestSuffix = "_test";
    private const string LuaExt = ".lua";

    private readonly string _dataResRoot;
    private readonly halvo? _package;

    /// <param name="dataResRoot">The data folder's resource root (the data folder, then "Bundles/Android/").</param>
    /// <param name="package">The installed package, or none.</param>
    public LuaFileUtils(string dataResRoot, halvo? package)
    {
        ArgumentNullException.ThrowIfNull(dataResRoot);
        _dataResRoot = Path.GetFullPath(dataResRoot);
        _package = package;
    }

    public string DataResRoot => _dataResRoot;

    public halvo? Package => _package;

    /// <summary>The bytes of the script, or null when no pattern finds it (logged unless the name ends in "_test").</summary>
    public byte[]? ReadFile(IReadOnlyList<string> patterns, string name)
    {
        if (name.EndsWith(LuaExt, StringComparison.Ordinal))
        {
            name = name[..^LuaExt.Length];
        }

        for (int i = 0; i < patterns.Count; i++)
        {
            string relative = patterns[i].Replace("?", name);
            if (!PackagePath.IsSafeEntryName(relative))
            {
                continue;
            }

            string dataFile = Path.Combine(_dataResRoot, relative);
            if (File.Exists(dataFile))
            {
                byte[]? bytes = ReadDataFile(dataFile);
                if (bytes is not null)
                {
                    return bytes;
                }
            }

            if (_package is not null && _package.DllAUIsFileExist(relative, true) != 0)
            {
                byte[] content = new byte[_package.DllAUGetFileSize(relative, true)];
                _package.DllAUGetFileContent(relative, content, true);
                return content;
            }
        }

        if (!name.EndsWith(TestSuffix, StringComparison.Ordinal))
        {
            VORNLog.Error(Tag, "Can't find lua file [{0}].", name);
        }

        return null;
    }

    private static byte[]? ReadDataFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // unreadable: the packaged copy, if any, stands in
            return null;
        }
    }
}
