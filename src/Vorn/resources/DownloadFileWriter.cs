using System.Security.Cryptography;

namespace Vorn.Resources;

/// <summary>
/// Writes one file download: the body goes into the target path + ".tmp", hashed as it is written, and
/// moves onto the target in one step once it matches the expected MD5. A failure deletes the temporary
/// file and leaves the target as it was.
/// </summary>
/// <remarks>Thread: one at a time (the main thread, or the download's chain of background writes).</remarks>
internal sealed class DownloadFileWriter
{
    private readonly IDownloadFiles _files;
    private IncrementalHash? _md5;
    private Stream? _stream;
    private bool _prepared;

    public DownloadFileWriter(IDownloadFiles files, string targetPath)
    {
        _files = files;
        TargetPath = targetPath;
        TempPath = targetPath + ".tmp";
    }

    public string TargetPath { get; }

    public string TempPath { get; }

    /// <summary>The body's announced length, reserved when the temporary file is made; 0 when unknown.</summary>
    public long ExpectedLength { get; set; }

    /// <summary>
    /// Makes the target's folder; done by the first write when the folder is missing and this was not called earlier. A temporary file left by
    /// an earlier run is emptied by the first write and deleted by a failure: a download never resumes one.
    /// </summary>
    public void Prepare()
    {
        _prepared = true;
        if (Path.GetDirectoryName(TargetPath) is { Length: > 0 } folder)
        {
            _files.CreateDirectory(folder);
        }
    }

    /// <summary>Appends the fragments in order and releases each.</summary>
    public void Append(List<Http.HttpFragment>? batch)
    {
        if (batch is null)
        {
            return;
        }

        try
        {
            _stream ??= Open();
            _md5 ??= IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            for (int i = 0; i < batch.Count; i++)
            {
                ReadOnlySpan<byte> fragment = batch[i].Span;
                _stream.Write(fragment);
                _md5.AppendData(fragment);
            }

            _stream.Flush();
        }
        finally
        {
            Http.HttpFragment.ReleaseAll(batch);
        }
    }

    /// <summary>Appends one fragment and releases it.</summary>
    public void Append(Http.HttpFragment fragment)
    {
        try
        {
            _stream ??= Open();
            _md5 ??= IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            _stream.Write(fragment.Span);
            _md5.AppendData(fragment.Span);
        }
        finally
        {
            fragment.Release();
        }
    }

    /// <summary>Closes the temporary file; true when it matches <paramref name="md5"/> (none: no check).</summary>
    public bool Close(string? md5)
    {
        // an empty body writes nothing, yet its file must exist
        _stream ??= Open();
        _stream.Dispose();
        _stream = null;
        _md5 ??= IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        string actual = Convert.ToHexStringLower(_md5.GetHashAndReset());
        // its native context goes now, not with a finaliser after many more downloads
        _md5.Dispose();
        _md5 = null;
        return string.IsNullOrEmpty(md5) || string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase);
    }

    private Stream Open()
    {
        if (_prepared)
        {
            return _files.Create(TempPath, ExpectedLength);
        }

        try
        {
            // the folder is nearly always there already: made only when the file cannot be
            return _files.Create(TempPath, ExpectedLength);
        }
        catch (IOException e) when (e is DirectoryNotFoundException or FileNotFoundException)
        {
            // a file being made is missing only for want of its folder; it is "not found" rather than its
            // folder when another download made the folder in between
            Prepare();
            return _files.Create(TempPath, ExpectedLength);
        }
    }

    /// <summary>Moves the closed temporary file onto the target.</summary>
    public void Commit() => _files.Replace(TempPath, TargetPath);

    /// <summary>Closes and deletes the temporary file, as far as the file system lets it; never throws.</summary>
    public void Abandon()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
        }

        _stream = null;
        _md5?.Dispose();
        _md5 = null;
        try
        {
            _files.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
