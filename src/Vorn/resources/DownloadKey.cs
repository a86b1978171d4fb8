namespace Vorn.Resources;

/// <summary>
/// What makes two download requests the same download: the URL, the target file ("" for memory) and the
/// expected MD5 (case ignored). A request that differs in target or MD5 gets a download of its own.
/// </summary>
internal readonly record struct DownloadKey(string Url, string FilePath, string Md5)
{
    public static DownloadKey Of(string url, string? filePath, string? md5) =>
        new(url, filePath ?? string.Empty, string.IsNullOrEmpty(md5) ? string.Empty : md5.ToLowerInvariant());
}
