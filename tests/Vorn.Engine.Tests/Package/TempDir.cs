/*
 * Gives a test its own folder under the system's temp path, with a GUID in the name to keep
 * parallel tests apart.
 */
namespace Vorn.Engine.Tests.Package;

/// <summary>A temporary folder removed on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vorn-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name, byte[] data)
    {
        string full = System.IO.Path.Combine(Path, name);
        // Lets name hold subfolders, which WriteAllBytes would not create.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, data);
        return full;
    }

    public void Dispose()
    {
        try
        {
            // An IOException during clean-up is swallowed, so it cannot fail a test.
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
