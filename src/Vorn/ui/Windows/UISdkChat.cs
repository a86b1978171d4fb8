using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Platform;

namespace Vorn.UI.Windows;

/// <summary>
/// The frame around the native support chat, titled "GM": it sizes the native chat view once in the
/// run, shows it with the scripts' error text, and hides it when its close button is clicked.
/// </summary>
/// <remarks>
/// Thread: main only. The sizing is remembered for the whole run (also across soft restarts): later chat
/// windows skip it, and keep the title of their template.
/// </remarks>
public sealed class UISdkChat : UIBase, ITemplateFields
{
    public const string Title = "GM";

    /// <summary>The screen width the frame is laid out for.</summary>
    public const int standardWidth = 1080;

    /// <summary>Height of the frame's title bar on a screen <see cref="standardWidth"/> wide.</summary>
    public const int TitleBarHeight = 114;

    public UILabel? TitleLabel;

    /// <summary>Whether the native chat view has been sized in this run.</summary>
    public static bool Inited
    {
        get => CoreContext.Current.Startup.GmChatInited;
        set => CoreContext.Current.Startup.GmChatInited = value;
    }

    /// <summary>Takes "TitleLabel".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        TitleLabel = new TemplateFieldReader(fields, references).ComponentField<UILabel>(nameof(TitleLabel));

    /// <summary>Sizes the native chat view under the frame's title bar, once in the run.</summary>
    public void InitWindow()
    {
        if (Inited)
        {
            return;
        }

        WindowText.Set(TitleLabel, Title);
        int width = Engine.Screen.Width;
        int height = Engine.Screen.Height;
        float scale = (float)width / standardWidth;
        int top = (int)MathF.Floor(scale * TitleBarHeight);
        VORNSDK.Instance?.InitGMChatSystem(width, height - top, top, string.Empty);
        Inited = true;
    }

    public void Init(string? errorMsg)
    {
        InitWindow();
        VORNSDK.Instance?.ShowGMChatView(errorMsg);
    }

    /// <summary>With the player's details; an error text holding "e:" goes as the error code without its parentheses.</summary>
    public void Init(string? errorMsg, string? playerID, string? playerName, string? displayPlayerID)
    {
        InitWindow();
        VORNSDK? sdk = VORNSDK.Instance;
        sdk?.SetPlayerInfo(playerID, playerName, displayPlayerID);
        string? errorCode = errorMsg is not null && errorMsg.Contains("e:", StringComparison.Ordinal)
            ? errorMsg.Replace("(", string.Empty, StringComparison.Ordinal).Replace(")", string.Empty, StringComparison.Ordinal)
            : errorMsg;
        sdk?.ShowGMChatView(errorMsg, errorCode);
    }

    public override void OnClickClose()
    {
        Close();
        VORNSDK.Instance?.HideGMChatView();
    }
}
