using Vorn.Core;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// The language font manager: gives the game fonts their fallback font names for the game language (from
/// the template "Fonts/Common/LanguageFonts") and keeps the first game font as the main font.
/// </summary>
/// <remarks>Thread: main only. One per engine, made on first use on a kept scene object.</remarks>
public sealed class FontsManager : Behaviour
{
    public const string ObjectName = "FontsManager";
    public const string TemplatePath = "Fonts/Common/LanguageFonts";

    private UIFont? _font;

    /// <summary>The main game font (the first game font of the template), none until set up.</summary>
    public UIFont? font => _font;

    /// <summary>The language the fonts were last set up for.</summary>
    public string? Lang { get; private set; }

    /// <summary>The manager of the current engine, made on first use.</summary>
    public static FontsManager Instance
    {
        get
        {
            GameObject? go = GameObject.Find(ObjectName);
            if (go?.GetComponent<FontsManager>() is { } found)
            {
                return found;
            }

            go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            return go.AddComponent<FontsManager>();
        }
    }

    public UIFont? GetFont() => _font;

    /// <summary>Places the language-font template, lets it set the fallbacks for <paramref name="lang"/>, and destroys it again.</summary>
    public void SetupFontNames(string lang)
    {
        Lang = lang;
        Func<string, Transform?, GameObject?>? place = UIKit.Current.AddGameObject;
        GameObject? placed = place?.Invoke(TemplatePath, Transform);
        if (placed is null)
        {
            VORNLog.Warning("FontsManager", "the template {0} is not found; the fonts keep their fallback names", TemplatePath);
            return;
        }

        try
        {
            if (placed.GetComponent<LanguageFonts>() is { } fonts)
            {
                fonts.SetupFontNames(lang, out UIFont? main);
                if (main is not null || !string.IsNullOrEmpty(lang))
                {
                    _font = main;
                }
            }
        }
        finally
        {
            Destroy(placed);
        }
    }
}
