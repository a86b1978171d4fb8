namespace Vorn.Engine.Files;

/// <summary>
/// Replaces a whole file so that a crash, a kill or a full disk leaves either the old content or the new,
/// never a mix: the bytes go to a fresh temporary file beside the target, reach the disk, and are renamed
/// over it.
/// </summary>
/// <remarks>
/// Any thread; one writer per target at a time. The temporary name is new for every write and is created,
/// never opened, so nothing already standing at a guessed name (a FIFO among them) is written into.
/// </remarks>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>. <paramref name="beforeReplace"/>
    /// runs with the temporary file's path once it is written and before the rename. Failures reach the
    /// caller; the temporary file is removed and the target left as it was.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            beforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the temporary file stays; it never shadows the target
        }
    }
}
