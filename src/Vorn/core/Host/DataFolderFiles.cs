/*
 * Reads, writes and deletes files by relative path under two roots, the resource folder and the
 * persistent data folder, and reads packaged resources as the fallback. Paths are checked by
 * SafeRelative, mostly through Resolve, which gives null for a refused one; that turns into false
 * or an empty string, and only WriteRes throws. Paths taken from VORNDef are read with this
 * object's context entered, since they belong to a context.
 */
using System.Text;
using Vorn.Engine.Package;

namespace Vorn.Core.Host;

/// <summary>The file helpers over the context's data folder and installed package.</summary>
/// <remarks>Thread: main only. Files are replaced through a temporary file renamed over the target.</remarks>
public sealed class DataFolderFiles : IResourceFiles
{
    private const string Tag = "FileUtils";
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly CoreContext _context;

    public DataFolderFiles(CoreContext context) => _context = context;

    private string ResRoot
    {
        get
        {
            using CoreContext.Scope scope = _context.Enter();
            return VORNDef.DataResPathNoFileProtocol;
        }
    }

    /// <summary>
    /// The trailing slash matters, because Resolve joins by plain concatenation.
    /// </summary>
    private string DataRoot => _context.App.PersistentDataPath + "/";

    public bool IsResInData(string path) => Resolve(ResRoot, path) is { } full && File.Exists(full);

    public string ReadResStringInData(string path) => ReadText(Resolve(ResRoot, path));

    public string ReadResStringInApp(string path)
    {
        halvo? package = _context.Package;
        if (package is null || !SafeRelative(path))
        {
            return "";
        }

        string relative = VORNDefRelative() + path;
        uint size = package.DllAUGetFileSize(relative, false);
        if (size == 0)
        {
            return "";
        }

        var buffer = new byte[size];
        package.DllAUGetFileContent(relative, buffer, false);
        return s_utf8.GetString(buffer);
    }

    /// <summary>
    /// A file in the data folder wins even if it is empty or cannot be read; the package is asked
    /// only when no such file exists.
    /// </summary>
    public string ReadResString(string path) => IsResInData(path) ? ReadResStringInData(path) : ReadResStringInApp(path);

    public bool DeleteRes(string path) => Delete(Resolve(ResRoot, path));

    public bool DeleteResDirectory(string path) => DeleteDirectory(Resolve(ResRoot, path));

    public bool DeleteFile(string path) => Delete(Resolve(DataRoot, path));

    public bool DeleteFileDirectory(string path) => DeleteDirectory(Resolve(DataRoot, path));

    public void WriteRes(string path, string content)
    {
        string full = Resolve(ResRoot, path) ?? throw new ArgumentException("path leaves the bundle folder: " + path, nameof(path));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Written beside the target so that the move is a rename within one folder; if the write
        // fails, the old file is untouched.
        string temporary = full + ".tmp";
        File.WriteAllText(temporary, content, s_utf8);
        File.Move(temporary, full, overwrite: true);
    }

    /// <summary>Whether a relative path stays inside the folder it is joined to.</summary>
    public static bool SafeRelative(string? path)
    {
        // "a/b.txt" passes, while "/b.txt" and "a\b.txt" fail. The backslash is refused because
        // the split below knows only "/", though Windows also separates by it.
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || path.Contains('\\') || path[0] == '/' || Path.IsPathRooted(path))
        {
            return false;
        }

        foreach (string part in path.Split('/'))
        {
            // Only a whole ".." part counts: "a..b/c" passes, and "a/../b" is refused although it
            // would stay inside.
            if (part == "..")
            {
                return false;
            }
        }

        return true;
    }

    private string VORNDefRelative()
    {
        using CoreContext.Scope scope = _context.Enter();
        // RelativeResPath is null until DefPaths.InitResSetting has run for this context; the
        // package layout's folder serves until then.
        return VORNDef.RelativeResPath ?? PackageLayout.RelativeBundleFolder;
    }

    private static string? Resolve(string root, string path) => SafeRelative(path) ? root + path : null;

    private static string ReadText(string? full)
    {
        // Missing, refused and unreadable files all give the same empty string as an empty one,
        // and no failure is logged.
        try
        {
            return full is not null && File.Exists(full) ? File.ReadAllText(full, Encoding.UTF8) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private bool Delete(string? full)
    {
        if (full is null || !File.Exists(full))
        {
            return false;
        }

        try
        {
            File.Delete(full);
            return !File.Exists(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogFailure(full, e);
            return false;
        }
    }

    /// <summary>
    /// Removes the folder with its contents; as in Delete, a missing or refused path gives false
    /// without a log.
    /// </summary>
    private bool DeleteDirectory(string? full)
    {
        if (full is null || !Directory.Exists(full))
        {
            return false;
        }

        try
        {
            Directory.Delete(full, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogFailure(full, e);
            return false;
        }
    }

    private void LogFailure(string full, Exception e)
    {
        using CoreContext.Scope scope = _context.Enter();
        VORNLog.Error(Tag, "delete {0} failed: {1}", full, e.Message);
    }
}
