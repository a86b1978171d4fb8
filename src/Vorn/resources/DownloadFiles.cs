namespace Vorn.Resources;

/// <summary>The real file system.</summary>
/// <remarks>Thread: any.</remarks>
public sealed class DownloadFiles : IDownloadFiles
{
    public static DownloadFiles Instance { get; } = new();

    // fragments arrive whole: a buffer of the stream's own would only copy them once more
    public Stream Create(string path) => Create(path, 0);

    // the body's blocks taken at once: no delayed allocation to settle when the file replaces another
    public Stream Create(string path, long length) => new FileStream(path, new FileStreamOptions
    {
        Mode = FileMode.Create,
        Access = FileAccess.Write,
        Share = FileShare.Read | FileShare.Delete,
        BufferSize = 0,
        PreallocationSize = Math.Max(0, length),
    });

    // rename(2): the target is either the old file or the new one, never neither
    public void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
