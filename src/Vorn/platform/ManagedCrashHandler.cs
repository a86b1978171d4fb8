namespace Vorn.Platform;

/// <summary>The desktop crash handler: no native crashes to catch, but a dump can be written on request.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class ManagedCrashHandler : ICrashHandler
{
    private Action<bool, string>? _onDump;

    public string? Folder { get; private set; }

    public int InstallCount { get; private set; }

    public void Install(string folder, Action<bool, string> onDump)
    {
        ArgumentNullException.ThrowIfNull(onDump);
        Folder = folder;
        _onDump = onDump;
        InstallCount++;
    }

    /// <summary>Writes a dump file with the given text into the folder and calls back with its path.</summary>
    public string? WriteDump(string text)
    {
        if (Folder is null || _onDump is null)
        {
            return null;
        }

        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, Guid.NewGuid().ToString("N") + ".dmp");
        File.WriteAllText(path, text);
        _onDump(true, path);
        return path;
    }
}
