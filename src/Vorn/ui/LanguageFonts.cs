using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// The component of the language-font template: for each game font, the fallback font names to use for
/// each language.
/// </summary>
/// <remarks>Thread: main only. Its values all come from the template.</remarks>
public sealed class LanguageFonts : Behaviour, ITemplateFields
{
    public GameFont[] gameFonts = [];

    /// <summary>
    /// Gives each game font the names of its first entry for <paramref name="lang"/> (fonts without one keep
    /// theirs) and returns the first game font as the main font; none for an empty language.
    /// </summary>
    public void SetupFontNames(string? lang, out UIFont? mainFont)
    {
        mainFont = null;
        if (string.IsNullOrEmpty(lang))
        {
            return;
        }

        for (int i = 0; i < gameFonts.Length; i++)
        {
            GameFont game = gameFonts[i];
            foreach (LanguageFont entry in game.languageFonts)
            {
                if (string.Equals(entry.language, lang, StringComparison.Ordinal))
                {
                    if (game.font is not null)
                    {
                        game.font.fontNames = entry.fontNames;
                    }

                    break;
                }
            }

            if (i == 0)
            {
                mainFont = game.font;
            }
        }
    }

    /// <summary>"gameFonts": a list of records with "font" (a font template) and "languageFonts" (records of "language" and "fontNames").</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (!f.Has("gameFonts", out SerializedValue list))
        {
            return;
        }

        IReadOnlyList<SerializedValue> items = list.AsList();
        var fonts = new GameFont[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            SerializedValue item = items[i];
            var game = new GameFont
            {
                font = references.Resolve(item["font"]) switch
                {
                    UIFont uf => uf,
                    GameObject go => go.GetComponent<UIFont>(),
                    ObjectTemplate template => UIKit.Current.FontFromTemplate(template),
                    _ => null,
                },
            };
            IReadOnlyList<SerializedValue> entries = item["languageFonts"].AsList();
            game.languageFonts = new LanguageFont[entries.Count];
            for (int k = 0; k < entries.Count; k++)
            {
                game.languageFonts[k] = new LanguageFont
                {
                    language = entries[k]["language"].AsString(),
                    fontNames = UIFont.Strings(entries[k]["fontNames"]),
                };
            }

            fonts[i] = game;
        }

        gameFonts = fonts;
    }
}
