namespace Vorn.UI;

/// <summary>The fallback font names a game font takes for one language (its code, compared exactly).</summary>
public sealed class LanguageFont
{
    public string language = "";

    public string[] fontNames = [];
}
