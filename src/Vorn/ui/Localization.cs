using System.Text;

namespace Vorn.UI;

/// <summary>
/// The kit's texts by key in several languages: a table is read from comma-separated text whose first row
/// is "KEY" followed by the language names and whose other rows are a key followed by its texts (a field
/// may be quoted, with "" for a quote mark, and may then hold commas and line breaks). <see cref="Get"/>
/// answers in the current <see cref="language"/>; a change of language tells every UI root's tree
/// "OnLocalize" and then <see cref="onLocalize"/>.
/// </summary>
/// <remarks>Thread: main only. The texts belong to the run.</remarks>
public static class Localization
{
    /// <summary>The current language, or empty before a table was read. Setting an unknown one changes nothing.</summary>
    public static string language
    {
        get
        {
            LocalizationState s = State;
            return s.Current >= 0 ? s.Languages[s.Current] : "";
        }

        set
        {
            LocalizationState s = State;
            int index = s.Languages.IndexOf(value ?? "");
            if (index < 0 || index == s.Current)
            {
                return;
            }

            s.Current = index;
            Notify(s);
        }
    }

    /// <summary>The languages of the table.</summary>
    public static IReadOnlyList<string> knownLanguages => State.Languages;

    /// <summary>Told after the language changed (and the UI roots were told).</summary>
    public static Action? onLocalize
    {
        get => State.OnLocalize;
        set => State.OnLocalize = value;
    }

    /// <summary>
    /// Reads a table and adds its texts (a key read again takes the new texts). The first table's first
    /// language becomes the current one. False, with nothing changed, when the text has no header row.
    /// </summary>
    public static bool LoadCSV(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        List<List<string>> rows = ParseCsv(text);
        if (rows.Count == 0 || rows[0].Count < 2 || !string.Equals(rows[0][0].Trim(), "KEY", StringComparison.Ordinal))
        {
            return false;
        }

        LocalizationState s = State;
        List<string> header = rows[0];
        var columns = new int[header.Count - 1];
        for (int c = 1; c < header.Count; c++)
        {
            string name = header[c].Trim();
            int index = s.Languages.IndexOf(name);
            if (index < 0)
            {
                s.Languages.Add(name);
                index = s.Languages.Count - 1;
            }

            columns[c - 1] = index;
        }

        for (int r = 1; r < rows.Count; r++)
        {
            List<string> row = rows[r];
            if (row.Count == 0 || row[0].Length == 0)
            {
                continue;
            }

            if (!s.Texts.TryGetValue(row[0], out string[]? texts) || texts.Length < s.Languages.Count)
            {
                string[] grown = new string[s.Languages.Count];
                texts?.CopyTo(grown, 0);
                texts = grown;
                s.Texts[row[0]] = texts;
            }

            for (int c = 1; c < row.Count && c - 1 < columns.Length; c++)
            {
                texts[columns[c - 1]] = row[c];
            }
        }

        if (s.Current < 0)
        {
            s.Current = 0;
            Notify(s);
        }

        return true;
    }

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself when there is none.</summary>
    public static string Get(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "";
        }

        LocalizationState s = State;
        if (s.Current >= 0 && s.Texts.TryGetValue(key, out string[]? texts) && s.Current < texts.Length && texts[s.Current] is { } text)
        {
            return text;
        }

        return key;
    }

    /// <summary>Whether the current language has a text for <paramref name="key"/>.</summary>
    public static bool Exists(string? key)
    {
        LocalizationState s = State;
        return !string.IsNullOrEmpty(key) && s.Current >= 0 && s.Texts.TryGetValue(key, out string[]? texts)
            && s.Current < texts.Length && texts[s.Current] is not null;
    }

    private static LocalizationState State => UIKit.Current.Localization;

    private static void Notify(LocalizationState s)
    {
        UIRoot.Broadcast("OnLocalize");
        s.OnLocalize?.Invoke();
    }

    private static List<List<string>> ParseCsv(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (quoted)
            {
                if (ch == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"')
                    {
                        field.Append('"');
                        i++;
                    }
                    else
                    {
                        quoted = false;
                    }
                }
                else
                {
                    field.Append(ch);
                }

                continue;
            }

            switch (ch)
            {
                case '"' when field.Length == 0:
                    quoted = true;
                    any = true;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    any = true;
                    break;
                case '\r':
                    break;
                case '\n':
                    if (any || field.Length > 0)
                    {
                        row.Add(field.ToString());
                        rows.Add(row);
                        row = new List<string>();
                    }

                    field.Clear();
                    any = false;
                    break;
                default:
                    field.Append(ch);
                    any = true;
                    break;
            }
        }

        if (any || field.Length > 0)
        {
            row.Add(field.ToString());
            rows.Add(row);
        }

        return rows;
    }
}
