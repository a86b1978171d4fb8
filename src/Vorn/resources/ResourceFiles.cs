using Vorn.Core.Host;

namespace Vorn.Resources;

/// <summary>The file helpers handed to the application core: <see cref="FileUtils"/> of the current resource context.</summary>
/// <remarks>Thread: main only. Holds no state; every call acts on <see cref="ResourceContext.Current"/>.</remarks>
public sealed class ResourceFiles : IResourceFiles
{
    private ResourceFiles()
    {
    }

    public static ResourceFiles Instance { get; } = new();

    public bool IsResInData(string path) => FileUtils.IsResInData(path);

    public string ReadResStringInData(string path) => FileUtils.ReadResStringInData(path);

    public string ReadResStringInApp(string path) => FileUtils.ReadResStringInApp(path);

    public string ReadResString(string path) => FileUtils.ReadResString(path);

    public bool DeleteRes(string path) => FileUtils.DeleteRes(path);

    public bool DeleteResDirectory(string path) => FileUtils.DeleteResDirectory(path);

    public bool DeleteFile(string path) => FileUtils.DeleteFile(path);

    public bool DeleteFileDirectory(string path) => FileUtils.DeleteFileDirectory(path);

    public void WriteRes(string path, string content) => FileUtils.WriteRes(path, content);
}
