namespace Vorn.Engine.Files;

/// <summary>
/// Replaces a whole file so that a crash, a kill or a full disk leaves either the old content or the new,
/// never a mix: the bytes go to a fresh temporary file beside the target, reach the disk, and are renamed
/// over it.
/// </summary>
/// <remarks>
/// Any thread; one writer per target at a time. The temporary name is new for every write and is created,
/// never opened, so nothing already standing at a guessed name (a FIFO among them) is written into. A caller
/// that keeps a fixed temporary name of its own has whatever else stands there removed first.
/// </remarks>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>. <paramref name="beforeReplace"/>
    /// runs with the temporary file's path once it is written and before the rename; <paramref name="tempPath"/>
    /// fixes that path instead of a new one; <paramref name="mode"/>, on systems with file modes, is the file's
    /// mode after the write. Failures reach the caller; the temporary file is removed and the target left as it was.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace = null, string? tempPath = null,
        UnixFileMode? mode = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string temp = tempPath ?? path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        if (tempPath is not null && RegularFile.IsOtherKind(tempPath))
        {
            // a FIFO there would block the open; a folder cannot go and fails the write here
            File.Delete(tempPath);
        }

        try
        {
            using (var stream = new FileStream(temp, tempPath is null ? FileMode.CreateNew : FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (mode is { } m && !OperatingSystem.IsWindows())
            {
                // set on the temporary file, so the target never stands with a wider mode
                File.SetUnixFileMode(temp, m);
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
