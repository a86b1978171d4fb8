/*
 * Reads, writes, copies, moves, deletes and lists files that callers name by a path relative to
 * one of a few folders. The public operations mostly just pick the root or roots and hand over to
 * private workers such as Copy, WriteBytes or DeleteDirectory. On disk, root and path first become
 * a full path through Resolve, and a null from it means the path was refused, so nothing is
 * touched. Package reads skip Resolve: they check the path with SafePath and ask ApkUtils.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Vorn.Engine.Files;

namespace Vorn.Resources;

/// <summary>
/// File access for the scripts and the framework over fixed roots: the data folder (D), its bundle folder
/// (R), the package's bundle folder (P, through <see cref="ApkUtils"/>) and the root of root-relative
/// paths (O, a folder inside the data folder).
/// </summary>
/// <remarks>
/// Thread: main only. Paths passed to the operations are relative to their root and are refused when
/// they would leave it (an absolute path, a ".." step, a link out of the root): refused reads give the
/// missing-file result, refused deletes, copies and moves give false. Deletes, copies and moves also give
/// false when the action failed. Files are replaced atomically (a temporary file renamed over the target).
/// Reads take regular files only, up to <see cref="RegularFile.DefaultMaxBytes"/>; anything else reads as
/// missing, and a data copy that reads as missing leaves the package's copy to the combined reads.
/// </remarks>
public static class FileUtils
{
    private const string Tag = "FileUtils";
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly JsonWriterOptions s_listOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Looked up on every use and not cached, so the roots follow whichever context is current at
    /// the time of the call.
    /// </summary>
    private static IResourcePaths Paths => ResourceContext.Current.Paths;

    /// <summary>
    /// The slash is added here because DataPath is joined without one; ResRoot and RootRoot are
    /// used just as the paths object gives them.
    /// </summary>
    private static string DataRoot => Paths.DataPath + "/";

    private static string ResRoot => Paths.DataResPathNoFileProtocol;

    private static string RootRoot => Paths.RootPath;

    // Path builders: plain concatenations.
    public static string GetDataPath(string path) => Paths.DataPath + "/" + path;

    /// <summary>
    /// The builders do not go through Resolve, so the result is not checked against the root. The
    /// operations below want the relative path, not the output of a builder.
    /// </summary>
    public static string GetDataResPath2(string path) => Paths.DataResPathNoFileProtocol + path;

    public static string GetDataResPath(string path) => Paths.DataResPath + path;

    public static string GetRelativeResPath(string path) => Paths.RelativeResPath + path;

    public static string GetAppResPath(string path) => Paths.AppResPath + path;

    public static string GetAppResPath2(string path) => Paths.AppResPathNoFileProtocol + path;

    public static string GetAppRawPath(string path) => Paths.AppRawPath + path;

    public static string GetAppPath(string path) => Paths.AppPath + "/" + path;

    public static string GetRootPath(string path) => Paths.RootPath + path;

    /// <summary>
    /// With res "ui/a.ab" and md5 "0f" this gives CdnUrl followed by "ui/a.ab.0f". No slash is put
    /// between the two, so CdnUrl has to bring its own.
    /// </summary>
    public static string GetCdnResPath(string res, string md5) => ResourceContext.Current.Config.CdnUrl + res + "." + md5;

    public static string GetResRootPath() => Path.TrimEndingDirectorySeparator(ResRoot);

    public static string GetLuaStatus() => ApkUtils.GetLuaStatus();

    // Existence.
    public static bool IsResInApp(string path) => SafePath.IsSafeRelative(path) && ApkUtils.IsFileExist(GetRelativeResPath(path));

    /// <summary>
    /// A refused path resolves to null and so counts as absent; File.Exists is also false for a
    /// folder of that name.
    /// </summary>
    public static bool IsResInData(string path) => Resolve(ResRoot, path) is { } full && File.Exists(full);

    /// <summary>
    /// The path goes to the package as given, whereas IsResInApp first puts the package's bundle
    /// folder in front of it.
    /// </summary>
    public static bool IsFileInApp(string path) => SafePath.IsSafeRelative(path) && ApkUtils.IsFileExist(path);

    public static bool IsFileInData(string path) => Resolve(DataRoot, path) is { } full && File.Exists(full);

    public static bool IsFileInRoot(string path) => false;

    // Reads.
    public static byte[]? ReadResBytesInApp(string path) =>
        SafePath.IsSafeRelative(path) ? ApkUtils.GetFileContent(GetRelativeResPath(path)) : null;

    /// <summary>
    /// A missing file gives an empty string, so a caller that must tell missing from empty should
    /// use the byte version, which gives null.
    /// </summary>
    public static string ReadResStringInApp(string path) => PackageText(ReadResBytesInApp(path));

    public static byte[]? ReadResBytesInData(string path) => ReadBytes(Resolve(ResRoot, path));

    public static string ReadResStringInData(string path) => ReadText(Resolve(ResRoot, path));

    public static string ReadResStringInRoot(string path) => string.Empty;

    // a data copy that cannot be read as a regular file does not hide the package's copy
    public static byte[]? ReadResBytes(string path) =>
        ReadBytes(Resolve(ResRoot, path)) ?? (IsResInApp(path) ? ReadResBytesInApp(path) : null);

    /// <summary>
    /// Uses ReadTextOrNull and not ReadText because ?? falls through on null only: an empty string
    /// read from the data copy is a valid result and is returned, without asking the package.
    /// </summary>
    public static string ReadResString(string path) =>
        ReadTextOrNull(Resolve(ResRoot, path)) ?? (IsResInApp(path) ? ReadResStringInApp(path) : string.Empty);

    public static byte[]? ReadFileBytesInApp(string path) =>
        SafePath.IsSafeRelative(path) ? ApkUtils.GetFileContent(path) : null;

    public static string ReadFileStringInApp(string path) => PackageText(ReadFileBytesInApp(path));

    public static byte[]? ReadFileBytesInData(string path) => ReadBytes(Resolve(DataRoot, path));

    public static string ReadFileStringInData(string path) => ReadText(Resolve(DataRoot, path));

    public static string ReadFileStringInRoot(string path) => ReadText(Resolve(RootRoot, path));

    /// <summary>Reads a data-folder file that other handles may be writing.</summary>
    public static byte[]? ReadShareFileBytesInData(string path) => ReadBytes(Resolve(DataRoot, path));

    /// <summary>
    /// Takes the same route as ReadFileStringInData; how the file is opened beside a writer is
    /// settled in RegularFile for both.
    /// </summary>
    public static string ReadShareFileStringInData(string path) => ReadText(Resolve(DataRoot, path));

    // Deletes, copies and moves.
    public static bool DeleteRes(string path) => Delete(ResRoot, path);

    public static bool DeleteFile(string path) => Delete(DataRoot, path);

    public static bool CopyRes(string src, string dest) => Copy(ResRoot, src, ResRoot, dest, move: false);

    public static bool CopyFile(string src, string dest) => Copy(DataRoot, src, DataRoot, dest, move: false);

    /// <summary>
    /// Source and target are relative to different roots: src "a.ab" and dest "old/a.ab" copy from
    /// the bundle folder to "old/a.ab" in the data folder.
    /// </summary>
    public static bool CopyRes2File(string src, string dest) => Copy(ResRoot, src, DataRoot, dest, move: false);

    public static bool MoveRes2File(string src, string dest) => Copy(ResRoot, src, DataRoot, dest, move: true);

    public static bool CopyFile2Res(string src, string dest) => Copy(DataRoot, src, ResRoot, dest, move: false);

    public static bool CopyFile2Root(string src, string dest) => Copy(DataRoot, src, RootRoot, dest, move: false);

    public static bool CopyRootFile2Root(string src, string dest) => Copy(RootRoot, src, RootRoot, dest, move: false);

    public static bool MoveRootFile2Root(string src, string dest) => Copy(RootRoot, src, RootRoot, dest, move: true);

    // Writes.
    public static void WriteRes(string path, byte[] bytes) => WriteBytes(ResRoot, path, bytes);

    public static void WriteRes(string path, string text) => WriteText(ResRoot, path, text);

    public static void WriteFile(string path, byte[] bytes) => WriteBytes(DataRoot, path, bytes);

    public static void WriteFile(string path, string text) => WriteText(DataRoot, path, text);

    public static void WriteFile2Root(string path, byte[] bytes) => WriteBytes(RootRoot, path, bytes);

    public static void WriteFile2Root(string path, string text) => WriteText(RootRoot, path, text);

    // Folders.
    public static void CreateResDirectory(string path) => CreateDirectory(ResRoot, path);

    public static void CreateFileDirectory(string path) => CreateDirectory(DataRoot, path);

    public static bool DeleteResDirectory(string path) => DeleteDirectory(ResRoot, path);

    public static bool DeleteFileDirectory(string path) => DeleteDirectory(DataRoot, path);

    public static bool DeleteFileDirectoryInRoot(string path) => DeleteDirectory(RootRoot, path);

    public static bool CopyResDirectory(string src, string dest) => CopyDirectory(ResRoot, src, ResRoot, dest);

    public static bool CopyFileDirectory(string src, string dest) => CopyDirectory(DataRoot, src, DataRoot, dest);

    public static bool CopyRes2FileDirectory(string src, string dest) => CopyDirectory(ResRoot, src, DataRoot, dest);

    /// <summary>
    /// The bundle folder lies inside the data folder, so a src that contains the target is possible
    /// here; CopyDirectory refuses it.
    /// </summary>
    public static bool CopyFile2ResDirectory(string src, string dest) => CopyDirectory(DataRoot, src, ResRoot, dest);

    // Listings.

    /// <summary>The names of the files directly in the data folder's <paramref name="path"/>, as a JSON array.</summary>
    public static string ListFiles(string path)
    {
        // allowRoot lets callers list the data folder itself and not just folders below it.
        string? full = Resolve(DataRoot, path, allowRoot: true);
        if (full is null || !Directory.Exists(full))
        {
            return "[]";
        }

        using var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read, since it holds back output
        // until it is flushed; hence the inner block. An empty folder gives "[]", the same as a
        // missing one.
        using (var writer = new Utf8JsonWriter(buffer, s_listOptions))
        {
            writer.WriteStartArray();
            foreach (var file in Directory.EnumerateFiles(full, "*"))
            {
                writer.WriteStringValue(Path.GetFileName(file));
            }

            writer.WriteEndArray();
        }

        // GetBuffer returns the whole backing array, which is usually longer than what was
        // written, so the length limits the decoding to the real bytes.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Full paths of all files below <paramref name="dir"/> (the bundle folder when empty); null when missing.</summary>
    public static string[]? GetResFullFilePaths(string dir) =>
        ListDir(dir) is { } full ? Directory.GetFiles(full, "*", SearchOption.AllDirectories) : null;

    /// <summary>
    /// Null means the folder is missing or refused, while an existing folder without files gives an
    /// empty array.
    /// </summary>
    public static string[]? GetResTopFilePaths(string dir) =>
        ListDir(dir) is { } full ? Directory.GetFiles(full, "*", SearchOption.TopDirectoryOnly) : null;

    public static string[]? GetResTopDirPaths(string dir) =>
        ListDir(dir) is { } full ? Directory.GetDirectories(full, "*", SearchOption.TopDirectoryOnly) : null;

    /// <summary>Size in bytes of a file in the data folder, by full path or relative to it; 0 when missing.</summary>
    public static long GetFileSizeByPath(string filePath)
    {
        // A full path is accepted only if it passes the check against the data folder. Only the
        // relative branch logs a refusal here, because only that one goes through Resolve.
        string? full = Path.IsPathRooted(filePath) ? SafePath.ResolveFull(DataRoot, filePath) : Resolve(DataRoot, filePath);
        if (full is null)
        {
            return 0;
        }

        var info = new FileInfo(full);
        return info.Exists ? info.Length : 0;
    }

    public static void LogError(Exception e, string filePath) =>
        ResourceContext.Current.Log.Error(Tag, "path:" + filePath + "\n" + e.Message);

    public static void LogError(Exception e, string src, string dest) =>
        ResourceContext.Current.Log.Error(Tag, "path:" + src + "to" + dest + "\n" + e.Message);

    /// <summary>
    /// Turns a root and a relative path into a full path, or null when SafePath refuses it. Callers
    /// must test for null before any file access. Set allowRoot only where the root folder itself
    /// is a sensible target, as for folder operations.
    /// </summary>
    private static string? Resolve(string root, string? path, bool allowRoot = false)
    {
        string? full = SafePath.Resolve(root, path, allowRoot);
        // An empty path is refused without a log entry; only a path with text in it is reported.
        if (full is null && !string.IsNullOrEmpty(path))
        {
            ReportRefused(ResourceContext.Current.Log, path);
        }

        return full;
    }

    /// <summary>
    /// Takes the log as a parameter, so code holding its own log can report a refusal in the same
    /// words without going through the current context.
    /// </summary>
    internal static void ReportRefused(IResourceLog log, string path) =>
        log.Error(Tag, "path:" + path + "\n" + "refused: the path leaves its folder");

    /// <summary>
    /// Picks the folder by the form of dir: empty means the bundle folder, a full path is checked
    /// against the data folder, and a relative one is taken below the bundle folder. The listing
    /// methods pass its null on to their callers.
    /// </summary>
    private static string? ListDir(string dir)
    {
        string? full;
        if (string.IsNullOrEmpty(dir))
        {
            // No caller text is involved here, so no check is needed; GetFullPath makes sure that
            // the listing returns full paths.
            full = Path.GetFullPath(GetResRootPath());
        }
        else if (Path.IsPathRooted(dir))
        {
            full = SafePath.ResolveFull(DataRoot, dir);
        }
        else
        {
            full = Resolve(ResRoot, dir, allowRoot: true);
        }

        return full is not null && Directory.Exists(full) ? full : null;
    }

    // reads take regular files only (a FIFO would block the open) and stop at the reader's bound
    private static byte[]? ReadBytes(string? full) => full is null ? null : RegularFile.ReadAllBytes(full);

    /// <summary>
    /// Keeps null for a missing file, which ReadResString needs to decide on the package's copy;
    /// ReadText flattens it to an empty string for the other readers.
    /// </summary>
    private static string? ReadTextOrNull(string? full) => full is null ? null : RegularFile.ReadAllText(full);

    private static string ReadText(string? full) => ReadTextOrNull(full) ?? string.Empty;

    /// <summary>
    /// GetString does not strip a byte order mark, so a package file that starts with one yields
    /// text that starts with U+FEFF.
    /// </summary>
    private static string PackageText(byte[]? bytes) => bytes is null ? string.Empty : Encoding.UTF8.GetString(bytes);

    private static bool Delete(string root, string path)
    {
        string? full = Resolve(root, path);
        // File.Delete does not complain about a missing file, so this test is what makes the
        // result false when there was nothing to delete.
        if (full is null || !File.Exists(full))
        {
            return false;
        }

        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError(e, full);
            return false;
        }
    }

    /// <summary>
    /// Shared by the single-file copies and moves; an existing target is overwritten. True means
    /// that the target is in place and, for a move, that the source is gone.
    /// </summary>
    private static bool Copy(string srcRoot, string src, string destRoot, string dest, bool move)
    {
        string? from = Resolve(srcRoot, src);
        string? to = Resolve(destRoot, dest);
        // File.Exists is false for folders, so those end here; they are copied by CopyDirectory.
        if (from is null || to is null || !File.Exists(from))
        {
            return false;
        }

        // Neither File.Copy nor File.Move creates missing folders, so this must come before both.
        EnsureFolderOf(to);
        try
        {
            if (move)
            {
                File.Move(from, to, overwrite: true);
            }
            else
            {
                // The slow part, copying the bytes, goes to a temporary file in the target's own
                // folder, so the last step is a rename on the same volume. Readers of the target
                // see the old content or the new, not half a file.
                string tmp = TempBeside(to);
                try
                {
                    File.Copy(from, tmp, overwrite: true);
                    File.Move(tmp, to, overwrite: true);
                }
                finally
                {
                    // After a successful rename the temporary file no longer exists and this does
                    // nothing; after a failure it removes the partial copy.
                    TryDelete(tmp);
                }
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError(e, from, to);
            return false;
        }
    }

    /// <summary>
    /// Returns nothing and does not throw for a refused path or a failed replacement: both end up
    /// in the log only. WriteText treats the same cases differently.
    /// </summary>
    private static void WriteBytes(string root, string path, byte[] bytes)
    {
        string? full = Resolve(root, path);
        if (full is null)
        {
            return;
        }

        EnsureFolderOf(full);
        try
        {
            ReplaceFile(full, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError(e, full);
        }
    }

    /// <summary>
    /// Unlike WriteBytes, throws UnauthorizedAccessException when the path is refused and lets I/O
    /// errors reach the caller, so callers of the text overloads have to be ready for exceptions.
    /// </summary>
    private static void WriteText(string root, string path, string text)
    {
        string full = Resolve(root, path) ?? throw new UnauthorizedAccessException("path:" + path + " leaves its folder");
        EnsureFolderOf(full);
        // Null text is written as an empty file.
        ReplaceFile(full, s_utf8NoBom.GetBytes(text ?? string.Empty));
    }

    /// <summary>
    /// Takes the whole content in memory. Copy does not use it, since its source is a file that can
    /// be copied without loading it.
    /// </summary>
    private static void ReplaceFile(string full, byte[] bytes) => AtomicFile.Write(full, bytes);

    /// <summary>
    /// An existing folder is left as it is, and missing parents are created along with it. A
    /// refused path throws, as in WriteText.
    /// </summary>
    private static void CreateDirectory(string root, string path)
    {
        string full = Resolve(root, path, allowRoot: true) ?? throw new UnauthorizedAccessException("path:" + path + " leaves its folder");
        if (!Directory.Exists(full))
        {
            Directory.CreateDirectory(full);
        }
    }

    /// <summary>
    /// The root itself is accepted as a target and the deletion takes everything below it, so the
    /// path passed in decides how much is lost. A missing folder gives false.
    /// </summary>
    private static bool DeleteDirectory(string root, string path)
    {
        string? full = Resolve(root, path, allowRoot: true);
        if (full is null || !Directory.Exists(full))
        {
            return false;
        }

        try
        {
            Directory.Delete(full, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError(e, full);
            return false;
        }
    }

    private static bool CopyDirectory(string srcRoot, string src, string destRoot, string dest)
    {
        string? from = Resolve(srcRoot, src, allowRoot: true);
        string? to = Resolve(destRoot, dest, allowRoot: true);
        if (from is null || to is null || !Directory.Exists(from))
        {
            return false;
        }

        // a copy into its own source would never end
        string fromPrefix = from + "/";
        // The slash in the prefix keeps siblings apart: from "/d/a", a copy to "/d/a/b" is refused
        // but one to "/d/ab" goes ahead, although both start with "/d/a".
        if (string.Equals(from, to, StringComparison.Ordinal) || to.StartsWith(fromPrefix, StringComparison.Ordinal))
        {
            ResourceContext.Current.Log.Error(Tag, "path:" + src + "to" + dest + "\n" + "refused: the copy lies inside its source");
            return false;
        }

        CopyTree(from, to);
        return true;
    }

    /// <summary>
    /// Merges into an existing target: files with the same name are overwritten and others already
    /// there stay. Each subfolder is handled by a recursive call that first creates its
    /// counterpart, so empty folders are copied too.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(to))
        {
            Directory.CreateDirectory(to);
        }

        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            // links are not followed: they could lead out of the root or round in a loop
            if (entry.LinkTarget is not null)
            {
                continue;
            }

            string target = Path.Combine(to, entry.Name);
            if (entry is DirectoryInfo dir)
            {
                CopyTree(dir.FullName, target);
            }
            else
            {
                File.Copy(entry.FullName, target, overwrite: true);
            }
        }
    }

    private static void EnsureFolderOf(string full)
    {
        string? folder = Path.GetDirectoryName(full);
        // GetDirectoryName gives null for a root and an empty string for a bare file name; in both
        // cases there is no folder to create.
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>
    /// For "/d/a.txt" this gives something like "/d/a.txt.1b2c3d4e.tmp". The random part keeps two
    /// copies to the same target from sharing a temporary file, and the full path in front keeps it
    /// in the target's folder.
    /// </summary>
    private static string TempBeside(string full) => string.Concat(full, ".", Guid.NewGuid().ToString("N").AsSpan(0, 8), ".tmp");

    /// <summary>
    /// Called from a finally block, where a new exception would hide the one that made the copy
    /// fail, so I/O and access errors are swallowed and a leftover file is accepted.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
