namespace Vorn.Resources;

/// <summary>The real file system.</summary>
/// <remarks>Thread: any.</remarks>
public sealed class DownloadFiles : IDownloadFiles
{
    private const int BufferSize = 256 * 1024;

    public static DownloadFiles Instance { get; } = new();

    public Stream OpenAppend(string path) =>
        new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, BufferSize);

    // rename(2): the target is either the old file or the new one, never neither
    public void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
