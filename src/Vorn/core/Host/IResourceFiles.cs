namespace Vorn.Core.Host;

/// <summary>
/// The file helpers the core start-up uses: the bundle folder under the data folder ("Res"), the data folder
/// itself ("File"), and the installed package's bundle folder ("App").
/// </summary>
/// <remarks>
/// Thread: main only. Paths are relative to their folder; a path that would leave it is refused (reads give
/// "", deletes false). Deletes give false when there was nothing to delete and when the delete failed.
/// </remarks>
public interface IResourceFiles
{
    bool IsResInData(string path);

    string ReadResStringInData(string path);

    /// <summary>The package's file as UTF-8 text; "" when the package lacks it.</summary>
    string ReadResStringInApp(string path);

    /// <summary>The data folder's copy when it exists, else the package's, else "".</summary>
    string ReadResString(string path);

    bool DeleteRes(string path);

    bool DeleteResDirectory(string path);

    bool DeleteFile(string path);

    bool DeleteFileDirectory(string path);

    /// <summary>Replaces the whole file, making missing folders; errors reach the caller.</summary>
    void WriteRes(string path, string content);
}
