namespace Vorn.UI;

/// <summary>One game font of the language-font template: the font, and its fallback names per language.</summary>
public sealed class GameFont
{
    public UIFont? font;

    public LanguageFont[] languageFonts = [];
}
