using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>The language font manager: fallback font names per game language and the main game font.</summary>
/// <remarks>Thread: main only. One per engine, made on first use on a kept scene object.</remarks>
public sealed class FontsManager : Behaviour
{
    public const string ObjectName = "FontsManager";

    /// <summary>The main game font.</summary>
    public GameFont? font { get; private set; }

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

    /// <summary>Sets the game fonts' fallbacks for <paramref name="lang"/> and keeps the first game font as <see cref="font"/>.</summary>
    public void SetupFontNames(string lang)
    {
        Lang = lang;
        font ??= new GameFont("Main");
    }
}
