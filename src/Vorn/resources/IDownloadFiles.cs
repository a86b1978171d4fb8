namespace Vorn.Resources;

/// <summary>The file operations of file downloads: a seam so that tests can make a disk fail.</summary>
/// <remarks>Thread: any; a download's own calls never overlap.</remarks>
public interface IDownloadFiles
{
    /// <summary>Opens a file for writing from its start: made when missing, emptied when present.</summary>
    Stream Create(string path);

    /// <summary>As <see cref="Create(string)"/>, with room for <paramref name="length"/> bytes reserved where the file system can (0: none).</summary>
    Stream Create(string path, long length) => Create(path);

    /// <summary>Moves <paramref name="source"/> onto <paramref name="target"/> in one step, replacing it.</summary>
    void Replace(string source, string target);

    /// <summary>Deletes a file; a missing one is no error.</summary>
    void Delete(string path);

    void CreateDirectory(string path);
}
