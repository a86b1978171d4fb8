namespace Vorn.Resources;

/// <summary>The real file system.</summary>
/// <remarks>Thread: any.</remarks>
public sealed class DownloadFiles : IDownloadFiles
{
    public static DownloadFiles Instance { get; } = new();

    // fragments arrive whole: a buffer of the stream's own would only copy them once more
    public Stream Create(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);

    // rename(2): the target is either the old file or the new one, never neither
    public void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
