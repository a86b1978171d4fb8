using Vorn.Core;
using Vorn.Engine.Text;

namespace Vorn.UI.Text;

/// <summary>
/// The font faces of one run, read from their files on first use and shared by every font that names
/// them. A name that is not installed, or a file that cannot be read, logs one warning and is left out,
/// so the font falls back to the next name in its list.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class FontLibrary
{
    private const string LogTag = "UIFont";

    /// <summary>The largest font file read (a CJK collection is about 20 MiB).</summary>
    public const long MaxFileBytes = 64L << 20;

    private readonly Dictionary<(string Path, int Face), FontFace?> _files = new();
    private readonly Dictionary<(string Name, FontStyle Style), FaceChoice> _faces = new();
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);

    public FontLibrary(FontLocator? locator = null) => Locator = locator ?? new FontLocator();

    public FontLocator Locator { get; }

    /// <summary>A face of a font name, and whether it lacks the style (so the glyphs are slanted or thickened).</summary>
    public readonly record struct FaceChoice(FontFace? Face, bool SyntheticBold, bool SyntheticItalic);

    /// <summary>The face of <paramref name="name"/> in <paramref name="style"/>; no face when the name is not installed.</summary>
    public FaceChoice Find(string name, FontStyle style)
    {
        if (_faces.TryGetValue((name, style), out FaceChoice known))
        {
            return known;
        }

        FaceChoice choice = default;
        if (Locator.TryFind(name, style, out string path, out int face, out bool exact))
        {
            FontFace? read = Read(path, face, name);
            if (read is not null)
            {
                bool bold = (style & FontStyle.Bold) != 0, italic = (style & FontStyle.Italic) != 0;
                choice = exact ? new FaceChoice(read, false, false) : new FaceChoice(read, bold, italic);
            }
        }
        else if (_warned.Add(name))
        {
            VORNLog.Warning(LogTag, "font \"{0}\" is not installed; the next font of the list is used", name);
        }

        _faces[(name, style)] = choice;
        return choice;
    }

    private FontFace? Read(string path, int face, string name)
    {
        if (_files.TryGetValue((path, face), out FontFace? known))
        {
            return known;
        }

        FontFace? read = null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                throw new InvalidDataException($"{info.Length} bytes is more than the {MaxFileBytes} a font may have");
            }

            read = FontFace.Read(File.ReadAllBytes(path), face);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            if (_warned.Add(name))
            {
                VORNLog.Warning(LogTag, "font \"{0}\" ({1}) cannot be read: {2}; the next font of the list is used", name, path, e.Message);
            }
        }

        _files[(path, face)] = read;
        return read;
    }
}
