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
        name ??= "";
        if (_faces.TryGetValue((name, style), out FaceChoice known))
        {
            return known;
        }

        FaceChoice choice = default;
        if (!FontLocator.IsAcceptableName(name))
        {
            if (_warned.Add(name))
            {
                VORNLog.Warning(LogTag, "font name \"{0}\" is refused: a name is 1 to 128 characters without control characters", Shown(name));
            }
        }
        else if (Locator.TryFind(name, style, out string path, out int face, out bool exact))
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

    // a refused name as the log may show it: cut short, control characters as "?"
    private static string Shown(string? name)
    {
        if (name is null)
        {
            return "";
        }

        var shown = new System.Text.StringBuilder(Math.Min(name.Length, 40));
        foreach (char c in name.Length > 40 ? name.AsSpan(0, 40) : name)
        {
            shown.Append(char.IsControl(c) ? '?' : c);
        }

        return name.Length > 40 ? shown.Append("...").ToString() : shown.ToString();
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
