using System.Diagnostics;

namespace Vorn.UI.Text;

/// <summary>
/// Finds the file of a font by its name and style: first in a table of the fonts that Debian's packages
/// install (DejaVu, Noto Sans Arabic, Noto Sans CJK, WenQuanYi), then through fontconfig's list of the
/// installed fonts, read once.
/// </summary>
/// <remarks>Thread: main only. A name that neither knows is not found; nothing is guessed.</remarks>
public sealed class FontLocator
{
    private const int MaxNameLength = 128;

    private static readonly (string Name, FontStyle Style, string Path, int Face)[] s_known =
    [
        ("DejaVu Sans", FontStyle.Normal, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0),
        ("DejaVu Sans", FontStyle.Bold, "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 0),
        ("DejaVu Sans", FontStyle.Italic, "/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf", 0),
        ("DejaVu Sans", FontStyle.BoldAndItalic, "/usr/share/fonts/truetype/dejavu/DejaVuSans-BoldOblique.ttf", 0),
        ("Noto Sans Arabic", FontStyle.Normal, "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf", 0),
        ("Noto Sans Arabic", FontStyle.Bold, "/usr/share/fonts/truetype/noto/NotoSansArabic-Bold.ttf", 0),
        ("Noto Sans CJK SC", FontStyle.Normal, "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
        ("Noto Sans CJK SC", FontStyle.Bold, "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", 2),
        ("Noto Sans CJK TC", FontStyle.Normal, "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 3),
        ("Noto Sans CJK TC", FontStyle.Bold, "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", 3),
        ("Noto Sans CJK JP", FontStyle.Normal, "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 0),
        ("Noto Sans CJK KR", FontStyle.Normal, "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 1),
        ("WenQuanYi Micro Hei", FontStyle.Normal, "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0),
    ];

    private List<(string Family, FontStyle Style, string Path, int Face)>? _installed;

    /// <summary>Whether fontconfig is asked for names the table does not know (tests switch it off).</summary>
    public bool UseFontconfig { get; init; } = true;

    /// <summary>The file and face of the font, the plain style when the style has no file of its own; false when not installed.</summary>
    public bool TryFind(string name, FontStyle style, out string path, out int face, out bool exactStyle)
    {
        path = "";
        face = 0;
        exactStyle = false;
        if (!IsAcceptableName(name))
        {
            return false;
        }

        // a file named directly, as a template may do for a font it ships
        if (Path.IsPathFullyQualified(name))
        {
            if (File.Exists(name))
            {
                path = name;
                exactStyle = style == FontStyle.Normal;
                return true;
            }

            return false;
        }

        if (Find(s_known, name, style, out path, out face) && File.Exists(path))
        {
            exactStyle = true;
            return true;
        }

        if (style != FontStyle.Normal && Find(s_known, name, FontStyle.Normal, out path, out face) && File.Exists(path))
        {
            return true;
        }

        if (!UseFontconfig)
        {
            return false;
        }

        List<(string, FontStyle, string, int)> installed = _installed ??= ListInstalled();
        if (Find(installed, name, style, out path, out face))
        {
            exactStyle = true;
            return true;
        }

        return style != FontStyle.Normal && Find(installed, name, FontStyle.Normal, out path, out face);
    }

    /// <summary>
    /// Whether a font name may be looked up: not blank, at most 128 characters, no control characters. Names
    /// come from templates and scripts and end up in the log, so nothing else is let through.
    /// </summary>
    public static bool IsAcceptableName([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Find(IReadOnlyList<(string Name, FontStyle Style, string Path, int Face)> table, string name, FontStyle style, out string path, out int face)
    {
        for (int i = 0; i < table.Count; i++)
        {
            (string n, FontStyle s, string p, int f) = table[i];
            if (s == style && string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                path = p;
                face = f;
                return true;
            }
        }

        path = "";
        face = 0;
        return false;
    }

    // one line a face: file, face index, families (comma separated), style; no shell, fixed arguments
    private static List<(string, FontStyle, string, int)> ListInstalled()
    {
        var list = new List<(string, FontStyle, string, int)>();
        try
        {
            var start = new ProcessStartInfo("fc-list")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}|%{index}|%{family}|%{style[0]}\n");
            using Process? process = Process.Start(start);
            if (process is null)
            {
                return list;
            }

            // its warnings are drained unread, so that a full error pipe cannot stall it
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginErrorReadLine();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] parts = line.Split('|');
                if (parts.Length < 4 || !int.TryParse(parts[1], out int index))
                {
                    continue;
                }

                if (StyleOf(parts[3]) is not FontStyle style)
                {
                    continue;
                }

                foreach (string family in parts[2].Split(','))
                {
                    list.Add((family.Trim(), style, parts[0], index));
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // without fontconfig only the table's fonts are found
        }

        return list;
    }

    // light, condensed and other cuts of a family are not its plain or bold face
    private static FontStyle? StyleOf(string style)
    {
        string[] plain = ["Regular", "Book", "Normal", "Roman", "Medium", "Bold", "Italic", "Oblique", "Bold Italic", "Bold Oblique"];
        if (Array.IndexOf(plain, style.Trim()) < 0)
        {
            return null;
        }

        bool bold = style.Contains("Bold", StringComparison.OrdinalIgnoreCase);
        bool italic = style.Contains("Italic", StringComparison.OrdinalIgnoreCase) || style.Contains("Oblique", StringComparison.OrdinalIgnoreCase);
        return bold && italic ? FontStyle.BoldAndItalic : bold ? FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal;
    }
}
