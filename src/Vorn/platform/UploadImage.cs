using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Files;
using Vorn.Resources;

namespace Vorn.Platform;

/// <summary>
/// Hands image files to the scripts without the activity: copies a picked image into the data folder, or an
/// image of the data folder out to the user's pictures folder, and announces the result with the broadcasts
/// the native picker and album saver send (op codes 100002 and 103).
/// </summary>
/// <remarks>
/// <para>Thread: main only. A picked image is read only from inside the data folder or a folder of
/// <see cref="PlatformContext.ImageSources"/> (where the picker takes its files), and only up to
/// <see cref="MaxImageBytes"/>; an image copied out comes from inside the data folder and keeps a plain
/// file name. A refused path, a missing or unreadable file or a failed write raises an error to the caller
/// before anything is announced.</para>
/// <para>Two uploads within one second write the same file name (the second replaces the first), and the
/// second announcement replaces a first one still waiting.</para>
/// </remarks>
public static class UploadImage
{
    /// <summary>Largest image handed over; a phone camera's pictures are a few megabytes.</summary>
    public const long MaxImageBytes = 32L * 1024 * 1024;

    /// <summary>The size reported for a file that is no picture the engine decodes (the texture's size before decoding).</summary>
    public const int UndecodedSize = 512;

    private const string Tag = "UploadImage";

    /// <summary>Copies a picked image into the pictures folder of the data folder and announces it two frames later.</summary>
    public static void Upload(string path)
    {
        string source = ReadablePicked(Normalise(path));
        byte[] bytes = RegularFile.ReadAllBytes(source, MaxImageBytes)
            ?? throw new IOException("cannot read the picked image (missing, not a file, or over " + MaxImageBytes + " bytes): " + source);

        long seconds = CoreContext.Current.Clock.GetUtcNow().ToUnixTimeSeconds();
        string target = VORNDef.PicturePath + "upload_" + seconds.ToString(CultureInfo.InvariantCulture) + ".png";
        Directory.CreateDirectory(VORNDef.PicturePath);
        AtomicFile.Write(target, bytes);

        if (!TryReadSize(bytes, out int width, out int height))
        {
            VORNLog.Warning(Tag, "the picked image is no picture the engine decodes: {0}", source);
            width = UndecodedSize;
            height = UndecodedSize;
        }

        string text = "{\"opCode\":100002, \"height\":" + height.ToString(CultureInfo.InvariantCulture)
            + ", \"width\":" + width.ToString(CultureInfo.InvariantCulture) + ", \"path\":" + JsonString(target) + "}";
        VORNCo.WaitForFrame(2, () => VORNSDK.Instance?.BeCallFunc(text), "UploadImage");
    }

    /// <summary>Copies <paramref name="path"/> of the data folder to the user's pictures folder as <paramref name="name"/>.png and announces it two frames later.</summary>
    public static void Download(string path, string name)
    {
        string normal = Normalise(path);
        string source = InData(normal) ?? throw Refused("the image to save must lie inside the data folder: " + normal);
        if (!IsPlainName(name))
        {
            throw Refused("the saved image needs a plain file name: " + name);
        }

        byte[] bytes = RegularFile.ReadAllBytes(source, MaxImageBytes)
            ?? throw new IOException("cannot read the image to save (missing, not a file, or over " + MaxImageBytes + " bytes): " + source);
        string folder = PlatformContext.Current.UserPicturesFolder
            ?? throw new InvalidOperationException("no pictures folder to save images into");
        Directory.CreateDirectory(folder);
        AtomicFile.Write(Path.Combine(folder, name + ".png"), bytes);
        VORNCo.WaitForFrame(2, static () => VORNSDK.Instance?.BeCallFunc("{\"opCode\":103, \"status\":1}"), "DownloadImage");
    }

    /// <summary>Forward slashes for backslashes, and no NUL characters.</summary>
    internal static string Normalise(string? path) => (path ?? "").Replace('\\', '/').Replace("\0", "", StringComparison.Ordinal);

    /// <summary>The full path of a picked image inside one of the folders it may come from.</summary>
    private static string ReadablePicked(string path)
    {
        if (InData(path) is string inData)
        {
            return inData;
        }

        if (!Path.IsPathRooted(path))
        {
            throw Refused("the picked image must lie inside the data folder: " + path);
        }

        IList<string> sources = PlatformContext.Current.ImageSources;
        for (int i = 0; i < sources.Count; i++)
        {
            if (SafePath.ResolveFull(sources[i], path) is string inSource)
            {
                return inSource;
            }
        }

        throw Refused("the picked image lies outside the data folder and the picker's folders: " + path);
    }

    /// <summary>A path relative to the data folder, or a full one, as a full path inside it; none outside.</summary>
    private static string? InData(string path) =>
        Path.IsPathRooted(path) ? SafePath.ResolveFull(VORNDef.DataPath, path) : SafePath.Resolve(VORNDef.DataPath, path);

    private static UnauthorizedAccessException Refused(string reason)
    {
        VORNLog.Error(Tag, "{0}", reason);
        return new UnauthorizedAccessException(reason);
    }

    private static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>The pixel size of a PNG (fully decoded) or a JPEG (from its frame header).</summary>
    internal static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height) =>
        PngDecoder.IsPng(bytes)
            ? PngDecoder.TryDecode(bytes, out width, out height, out _, out _)
            : ImageDecoder.TryReadJpegSize(bytes, out width, out height);

    /// <summary>A JSON string: the path as written, with quotes, backslashes and control characters escaped.</summary>
    internal static string JsonString(string text)
    {
        var sb = new StringBuilder(text.Length + 2);
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case < ' ':
                    sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }

        return sb.Append('"').ToString();
    }
}
