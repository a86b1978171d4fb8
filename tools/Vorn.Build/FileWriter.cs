namespace Vorn.Build;

/// <summary>Replaces output files atomically: write beside the target, then rename over it.</summary>
public static class FileWriter
{
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
        }

        File.Move(temp, path, overwrite: true);
    }
}
